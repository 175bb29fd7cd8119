using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;

namespace Calderun.Platform.Input;

/// <summary>A ray along its node's forward axis that hovers over the UI. It presses only when told to, and never scrolls.</summary>
public sealed class RayInteractor : Component
{
    private readonly Queue<bool> pressChanges = new();
    private Pointer? pointer;

    /// <summary>Switching it off ends the hover, and a press without its click.</summary>
    public bool EnableUiInteraction { get; set; } = true;

    public float MaxRaycastDistance { get; set; } = 30;

    public bool IsUiPressed { get; private set; }

    public Ray Ray => new(Node.Position, Node.Forward);

    /// <summary>What the ray points at right now.</summary>
    public UiHit? CurrentUiHit =>
        IsActiveAndEnabled && EnableUiInteraction && Host.Ui.Raycast(Ray) is { } hit && hit.Distance <= MaxRaycastDistance ? hit : null;

    /// <summary>The UI sees the change in this frame's late update; a press and a release on one control are a click.</summary>
    public void SetUiPress(bool pressed)
    {
        if (pressed != IsUiPressed)
        {
            IsUiPressed = pressed;
            pressChanges.Enqueue(pressed);
        }
    }

    protected override void OnCreate() => pointer = new Pointer(Host);

    protected override void OnLateUpdate()
    {
        while (EnableUiInteraction && pressChanges.TryDequeue(out var pressed))
        {
            pointer!.Update(Ray, pressed);
        }

        if (EnableUiInteraction)
        {
            // A press that was cancelled is not begun again just because the button is still down.
            pointer!.Update(Ray, IsUiPressed && pointer.IsPressed);
        }
        else
        {
            Cancel();
        }
    }

    protected override void OnDisable() => Cancel();

    private void Cancel()
    {
        pressChanges.Clear();
        pointer?.Cancel();
    }
}
