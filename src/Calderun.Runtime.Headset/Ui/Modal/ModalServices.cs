using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Ui.Overview;
using Calderun.Runtime.Headset.Ui.Overview.Layout;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Ui.Modal;

/// <summary>The shared parts of the scene that the modal calls and listens to. It works without any but the bootstrap.</summary>
public sealed record ModalServices(CalderunBootstrap Bootstrap)
{
    public PersonOverviewVisibilityController? Overview { get; init; }

    public QorvInteractionChrome? Chrome { get; init; }

    public Level1LayoutPublisher? Layout { get; init; }

    public OpenXrFocusRecoveryGate? FocusGate { get; init; }

    public EnginePortalPresenceRuntime? Portal { get; init; }

    public Vr180SubtitleRuntime? Subtitles { get; init; }

    public QuestPersonRelationsRuntime? Relations { get; init; }

    /// <summary>Without one, viewers sign in through <see cref="AccountService"/> and <see cref="PlatformAuth"/>.</summary>
    public QuestAccountSessionRuntime? AccountSession { get; init; }

    public IQorvAccountService AccountService { get; init; } = new UnavailableQorvAccountService();

    public IPlatformAuthProvider PlatformAuth { get; init; } = new UnavailablePlatformAuthProvider("meta");

    /// <summary>The account API that the prices of channels are read from.</summary>
    public string PaidOffersOrigin { get; init; } = "";

    /// <summary>The only address that the modal will open in a browser.</summary>
    public string AllowedAccountPageUrl { get; init; } = "";
}
