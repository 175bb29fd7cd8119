/*
 * Assembles the phone application in one constructor: it makes the camera, the room and the
 * services, hands them to one another and to the shell, and only then hangs them in the node tree.
 * One account session is shared by the catalogue, the films and the shell, so all three work with
 * the same sign-in.
 */
using Calderun.Engine.Rendering;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Content;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Cardboard;

namespace Calderun.Scenes.Phone;

/// <summary>The whole phone application: a camera, the services it shares with the headset, and the shell that builds the rest.</summary>
public sealed class PhoneScene : Node
{
    private const int VersionCode = 1;

    public PhoneScene(SceneSettings settings)
        : base("Phone")
    {
        var viewer = new Camera();
        var cardboard = new QorvMobileCardboard();
        var room = new CardboardRoom();
        var account = new QuestAccountSessionRuntime();
        var relations = new QuestPersonRelationsRuntime();
        var films = new QuestCommunityRuntime();
        // The with-expression changes a copy, so the mobile flag stays out of the settings that
        // both shells have in common.
        var catalog = new QorvCatalogContentRepository { Settings = settings.Catalog with { MobileCatalog = true }, Account = account };
        cardboard.ConfigureForBuild(viewer);
        account.ConfigureMobileEmailForBuild(settings.Origins.Account, settings.AccountPageUrl, storageNamespace: "mobile");
        films.ConfigureForAuthoring(bootstrap: null, account, settings.Origins.Account);

        Shell = new QorvMobilePlayer { WebOrigin = settings.WebOrigin, KnownGreenPortals = settings.KnownGreenPortals };
        Shell.ConfigureForBuild(catalog, account, viewer, vr180: PhoneShaders.Story, greenVr180: PhoneShaders.GreenStory, presence: PhoneShaders.Portal);
        Shell.ConfigurePresentationForBuild(cardboard, portrait: PhoneShaders.Cover);
        // The shell gets only the scenery record; the room node itself joins the tree below,
        // inactive, because its constructor switches it off.
        Shell.ConfigureVrRoomForBuild(room.Scenery);
        Shell.ConfigureSocialForBuild(relations, films);
        Shell.ConfigureVersionForBuild(VersionCode, googlePlay: false);

        Add(new Node("Viewer") { viewer, cardboard });
        Add(room);
        Add(new Node("Services") { account, relations, films, catalog });
        Add(new Node("Shell") { Shell });
    }

    public QorvMobilePlayer Shell { get; }
}
