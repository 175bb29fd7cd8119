using Calderun.Engine.Rendering;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Repository;
using Calderun.Runtime.Mobile;

namespace Calderun.Scenes.Phone;

/// <summary>The whole phone application: a camera, the services it shares with the headset, and the shell that builds the rest.</summary>
public sealed class PhoneScene : Node
{
    private const int VersionCode = 1;

    public PhoneScene(SceneSettings settings)
        : base("Phone")
    {
        var viewer = new Camera();
        var account = new QuestAccountSessionRuntime();
        var relations = new QuestPersonRelationsRuntime();
        var films = new QuestCommunityRuntime();
        var catalog = new QorvCatalogContentRepository
        {
            Settings = new CatalogSettings
            {
                RealStagingApiOrigin = settings.Origins.Content,
                ProductionOrigins = settings.Origins,
                EnableProductionPaidPlayback = true,
                MobileCatalog = true,
            },
        };
        account.ConfigureMobileEmailForBuild(settings.Origins.Account, settings.AccountPageUrl, storageNamespace: "mobile");
        films.ConfigureForAuthoring(bootstrap: null, account, settings.Origins.Account);

        Shell = new QorvMobilePlayer { WebOrigin = settings.WebOrigin, KnownGreenPortals = settings.KnownGreenPortals };
        Shell.ConfigureForBuild(catalog, account, viewer, vr180: PhoneShaders.Story, presence: PhoneShaders.Portal);
        Shell.ConfigurePresentationForBuild(portrait: PhoneShaders.Cover);
        Shell.ConfigureSocialForBuild(relations, films);
        Shell.ConfigureVersionForBuild(VersionCode, googlePlay: false);

        Add(new Node("Viewer") { viewer });
        Add(new Node("Services") { account, relations, films, catalog });
        Add(new Node("Shell") { Shell });
    }

    public QorvMobilePlayer Shell { get; }
}
