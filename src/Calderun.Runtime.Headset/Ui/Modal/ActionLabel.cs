using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;

namespace Calderun.Runtime.Headset.Ui.Modal;

/// <summary>A text that can be pressed while it offers a way out, such as a retry.</summary>
internal sealed class ActionLabel
{
    private readonly TextLabel label;
    private readonly Button button;
    private Action? action;

    public ActionLabel(TextLabel label)
    {
        this.label = label;
        button = label.Node.Add(new Button(() => action?.Invoke()) { Transition = Transition.None });
    }

    public void Show(string text, Action? offered = null)
    {
        (label.Text, action) = (text, offered);
        button.Interactable = label.RaycastTarget = offered is not null;
        label.Node.SetActive(text.Length > 0);
    }

    public void Hide() => Show("");
}
