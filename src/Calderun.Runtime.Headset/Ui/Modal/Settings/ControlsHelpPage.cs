/*
 * Fills the help page with the controls text and, below it, the feedback instructions with the
 * build version, then fits the scroll area to them.
 */
using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Settings;

/// <summary>A text that scrolls.</summary>
public sealed record ControlsHelpPageView(Node Root, QorvBoundedScrollView Scroll, TextLabel Body);

/// <summary>Explains the controls, and how to report a fault.</summary>
internal sealed class ControlsHelpPage(Level1ModalController modal, ControlsHelpPageView view) : ModalPage(modal)
{
    public void ShowControlsHelp()
    {
        Modal.SetOnlyPage(view.Root, QorvUiKey.ControlsAndHelp, canGoBack: true);
        view.Body.Text = $"{Text(QorvUiKey.ControlsHelpBody)}\n\n{Text(QorvUiKey.RcFeedbackInstructions, Host.Package.Version)}";
        // The height depends on the text and the body's width, so it is measured after the text is
        // set.
        view.Scroll.SetContentHeight(view.Body.GetPreferredHeight(view.Body.RectNode.Width), resetToTop: true);
    }
}
