/*
 * Fills the navigation's modal with a header, a stack of hidden pages and a status line, then
 * hands all the parts to one controller. The scene constructor gathers services and a flag, and
 * delegates to the second, which builds the nodes and captures those that need wiring through
 * As(out ...). The visible nodes go under navigation.Modal, while the controller is added to this
 * node, so closing the modal doesn't take it along. The views hold references to the nodes, so the
 * tree has to be built before the controller.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>
/// Fills the navigation's modal with its frame and pages. This node carries only the controller, which has to keep listening
/// while the modal is closed.
/// </summary>
public sealed class ModalPanel : Node
{
    private const float HeaderButtonSize = 64;
    private const float HeaderTop = 28;
    private const float StatusHeight = 84;

    public ModalPanel(HeadsetScene scene, SceneSettings settings)
        : this(scene.Home.Navigation, ServicesOf(scene, settings), UsesLocalBackend(settings))
    {
    }

    /// <summary>
    /// The flag reaches the sign-in sheet alone, where it decides whether the terminal hint is
    /// shown.
    /// </summary>
    public ModalPanel(NavigationCluster navigation, ModalServices services, bool usesLocalBackend)
        : base("Modal Controller")
    {
        var round = Place.Size(HeaderButtonSize, HeaderButtonSize);
        // The top inset clears the header, 28 + 64 = 92 plus one gap, and the bottom one keeps the
        // 84 of the status band free. A change to the header's constants therefore moves the pages
        // too.
        var pageArea = new Padding(
            Left: Metrics.Margin, Top: HeaderTop + HeaderButtonSize + Metrics.Gap, Right: Metrics.Margin, Bottom: StatusHeight);

        // Opaque, because the person stands right behind it and their face would show through the text.
        navigation.Modal.Add(new Glass("Panel", look: GlassLook.Opaque)
        {
            new Row("Header", Place.TopBand(HeaderButtonSize, HeaderTop, Metrics.Margin, Metrics.Margin), Metrics.Gap)
            {
                new GlassButton("Back", round, icon: QorvIconKind.ChevronLeft, look: GlassLook.Card.Pill).As(out var back),
                new Label("Title", TextStyle.Title, lines: 1).As(out var title).Flexible(),
                new GlassButton("Close", round, icon: QorvIconKind.Close, look: GlassLook.Card.Pill).As(out var close),
            },
            new RectNode("Pages", Place.Fill(pageArea))
            {
                new SettingsSheet().As(out var settings).Hidden(),
                new ControlsHelpSheet().As(out var help).Hidden(),
                new SignInSheet(usesLocalBackend).As(out var signIn).Hidden(),
                new NoticeSheet("Create Account Page", QorvUiKey.CreateUnavailable, QorvUiKey.TermsBoundary).As(out var create).Hidden(),
                new NoticeSheet("Forgot Password Page", QorvUiKey.ResetUnavailable, QorvUiKey.RecoveryBoundary).As(out var forgot).Hidden(),
                new AccountHubSheet().As(out var hub).Hidden(),
                new LibrarySheet { new HistorySheet().As(out var history).Hidden() }.As(out var library).Hidden(),
                new PaidChannelSheet().As(out var paid).Hidden(),
            },
            new Label(
                "Status",
                TextStyle.Small,
                Place.BottomBand(StatusHeight, left: Metrics.Margin, right: Metrics.Margin),
                alignment: Alignment.Center,
                lines: 2).As(out var status),
        });

        // The modal belongs to the navigation and may already have a group, so an existing one is
        // reused and a second is not added.
        var group = navigation.Modal.GetOrAdd<CanvasGroup>();
        // The two notice pages go in as bare nodes because they have no view of their own. The
        // history sheet sits inside the library sheet but still gets its own view, so both have to
        // be shown for it to be seen.
        Controller = Add(new Level1ModalController(services, new ModalView(
            new ModalEntryView(navigation.UtilityRow, navigation.Settings.Button, navigation.Account.Button, navigation.Account.Label),
            new ModalFrameView(navigation.Modal, group, title.Text, back.Button, close.Button, status.Text),
            settings.View,
            help.View,
            signIn.View,
            CreateAccountPage: create,
            ForgotPasswordPage: forgot,
            hub.View,
            library.View,
            history.View,
            paid.View)));
    }

    public Level1ModalController Controller { get; }

    private static bool UsesLocalBackend(SceneSettings settings) => settings.Origins.Account == ProductionOrigins.Default.Account;

    /// <summary>
    /// Reads each service once, while the modal is being built, so the scene's home, rig, portal,
    /// story and services must exist by then. Paid offers use the same origin as the account.
    /// </summary>
    private static ModalServices ServicesOf(HeadsetScene scene, SceneSettings settings) => new(scene.Bootstrap)
    {
        Overview = scene.Home.Visibility,
        Chrome = scene.Home.Chrome,
        Layout = scene.Home.Publisher,
        FocusGate = scene.Rig.FocusGate,
        Portal = scene.Portal.Presence,
        Subtitles = scene.Story.Subtitles,
        Relations = scene.Services.Relations,
        AccountSession = scene.Services.Account,
        PaidOffersOrigin = settings.Origins.Account,
        AllowedAccountPageUrl = settings.AccountPageUrl,
    };
}
