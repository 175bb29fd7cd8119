using Calderun.Engine.Ui.Events;

namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>Hides the player panel when the viewer clicks between its controls.</summary>
public sealed class PlayerUiBackgroundDismiss(PlayerUiVisibilityController visibility) : Component, IClickHandler
{
    public void OnPointerClick(PointerEvent e) => visibility.Hide();
}
