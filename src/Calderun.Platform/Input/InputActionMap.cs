/*
 * Gates a group of actions behind one switch, and passes on to them the input system's frame
 * updates and device changes. A map comes from InputSystem.CreateMap, is given its actions and is
 * then enabled. Disposing it cancels held buttons and takes it off the system's list, so its
 * updates end.
 */
namespace Calderun.Platform.Input;

/// <summary>Actions that are enabled and disabled together.</summary>
public sealed class InputActionMap : IDisposable
{
    private readonly InputSystem system;
    private InputAction[] actions = [];

    internal InputActionMap(InputSystem system, string name)
    {
        this.system = system;
        Name = name;
    }

    /// <summary>A device came or went, and the actions' controls are about to be looked up again.</summary>
    public event Action? BoundControlsAboutToChange;

    public string Name { get; }

    public bool Enabled { get; private set; }

    public InputAction AddAction(string name, ActionKind kind, params InputBinding[] bindings)
    {
        var action = new InputAction(this, name, kind, bindings);
        action.Resolve(system.Devices);
        actions = [.. actions, action];
        return action;
    }

    public void Enable()
    {
        if (!Enabled)
        {
            Enabled = true;
            Array.ForEach(actions, action => action.AdoptHeldControl());
        }
    }

    public void Disable()
    {
        Enabled = false;
        // Enabled is already false here, so each action finds no active control, and a held button
        // raises Canceled now instead of a frame later.
        Update();
    }

    public void Dispose()
    {
        Disable();
        system.Forget(this);
    }

    internal void Update() => Array.ForEach(actions, action => action.Update());

    internal void Resolve()
    {
        BoundControlsAboutToChange?.Invoke();
        Array.ForEach(actions, action => action.Resolve(system.Devices));
    }
}
