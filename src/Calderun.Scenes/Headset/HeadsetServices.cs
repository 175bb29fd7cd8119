/*
 * Creates the account, relations, community, reporting and catalogue components and adds them to
 * one node. The account comes first because the relations and the catalogue are given it straight
 * away. Community and ReportButton are only created here; HeadsetScene configures them later, when
 * the bootstrap and the player's comments can be passed in.
 */
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Content;
using Calderun.Runtime.Content.Local;
using Calderun.Runtime.XrSession;
using Calderun.Scenes.Headset.Portal;

namespace Calderun.Scenes.Headset;

/// <summary>The headset's invisible components: those that talk to the servers.</summary>
public sealed class HeadsetServices : Node
{
    public const string PlatformAppId = "7104202500000000";

    public HeadsetServices(
        SceneSettings settings, OpenXrFocusRecoveryGate focusGate, IReadOnlyList<LocalPersonContentProfile> presentations)
        : base("Services")
    {
        Account = Add(CreateAccount(settings, focusGate));
        Relations = Add(new QuestPersonRelationsRuntime());
        Relations.Configure(Account, settings.Origins.Account);
        Community = Add(new QuestCommunityRuntime());
        ReportButton = Add(new QuestMetaReportBridge());
        var local = Add(LocalCatalog.Create());
        Catalog = Add(new QorvCatalogContentRepository
        {
            Settings = settings.Catalog with { PresentationProfiles = presentations, LocalMockRepository = local },
            Account = Account,
        });
    }

    public QuestAccountSessionRuntime Account { get; }

    public QuestPersonRelationsRuntime Relations { get; }

    public QuestCommunityRuntime Community { get; }

    public QuestMetaReportBridge ReportButton { get; }

    public QorvCatalogContentRepository Catalog { get; }

    /// <summary>
    /// Sets up the account fully before it is added to the node. The text for display is the
    /// activation address, or the activation URL when the address is null, without its scheme. An
    /// empty address does not fall back, and the match is case-sensitive. Device activation itself
    /// is given the unshortened URL.
    /// </summary>
    private static QuestAccountSessionRuntime CreateAccount(SceneSettings settings, OpenXrFocusRecoveryGate focusGate)
    {
        var account = new QuestAccountSessionRuntime
        {
            DeviceActivationDisplayText =
                (settings.ActivationAddress ?? settings.ActivationUrl).Replace("https://", "", StringComparison.Ordinal),
            AccountPageUrl = settings.AccountPageUrl,
        };
        account.ConfigureForAuthoring(
            settings.Origins.Account,
            configuredAuth0Issuer: "",
            configuredAuth0Audience: "",
            configuredAuth0QuestClientId: "",
            configuredAuth0QuestRedirectUri: "",
            PlatformAppId,
            "v1/auth/meta/session",
            allowDevelopmentFixture: false);
        account.ConfigureDeviceActivationForAuthoring(settings.ActivationUrl, focusGate, enabled: true);
        return account;
    }
}
