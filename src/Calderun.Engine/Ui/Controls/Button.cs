using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui.Controls;

/// <summary>A control that reports clicks and submits.</summary>
public sealed class Button : Selectable, IClickHandler, ISubmitHandler
{
    public Button(Action? clicked = null) => Clicked = clicked;

    public event Action? Clicked;

    /// <summary>Acts as a click would: not at all unless the button is active and interactable.</summary>
    public void Click()
    {
        if (CanBeUsed)
        {
            Clicked?.Invoke();
        }
    }

    public void OnPointerClick(PointerEvent e) => Click();

    public void OnSubmit() => Click();
}
