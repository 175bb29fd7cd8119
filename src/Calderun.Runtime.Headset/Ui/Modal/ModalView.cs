using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.Ui.Modal.Account;
using Calderun.Runtime.Headset.Ui.Modal.Library;
using Calderun.Runtime.Headset.Ui.Modal.Paid;
using Calderun.Runtime.Headset.Ui.Modal.Settings;

namespace Calderun.Runtime.Headset.Ui.Modal;

/// <summary>Everything that the scene authors for the modal.</summary>
public sealed record ModalView(
    ModalEntryView Entry,
    ModalFrameView Frame,
    SettingsPageView Settings,
    ControlsHelpPageView ControlsHelp,
    SignInPageView SignIn,
    Node CreateAccountPage,
    Node ForgotPasswordPage,
    AccountHubPageView Hub,
    LibraryPageView Library,
    WatchHistoryPageView History,
    PaidPlaybackPageView Paid)
{
    /// <summary>The pages of which one shows at a time. The history is a part of the library page.</summary>
    public IEnumerable<Node> Pages =>
        [Settings.Root, SignIn.Root, CreateAccountPage, ForgotPasswordPage, Hub.Root, Library.Root, ControlsHelp.Root, Paid.Root];
}

/// <summary>The buttons that open the modal. Their root shows only while a person does.</summary>
public sealed record ModalEntryView(Node Level1Root, Button Settings, Button Account, TextLabel AccountLabel);

/// <summary>What surrounds every page.</summary>
public sealed record ModalFrameView(Node Root, CanvasGroup Group, TextLabel Title, Button Back, Button Close, TextLabel Status);
