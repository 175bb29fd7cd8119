using System.Numerics;

namespace Calderun.Platform.Input;

/// <summary>A button action raises events; a value action is only read.</summary>
public enum ActionKind
{
    Button,
    Value,
}

/// <summary>A control's path, such as "&lt;XRController&gt;{RightHand}/trigger", and how far it must move to count as pressed.</summary>
public readonly record struct InputBinding(string Path, float PressPoint = InputControl.DefaultPressPoint)
{
    public static implicit operator InputBinding(string path) => new(path);
}

/// <summary>Something the user can do, bound to the controls that do it. It reads as neutral while its map is disabled.</summary>
public sealed class InputAction
{
    private readonly InputBinding[] bindings;
    private (InputControl Control, float PressPoint)[] bound = [];

    internal InputAction(InputActionMap map, string name, ActionKind kind, InputBinding[] bindings)
    {
        (Map, Name, Kind) = (map, name, kind);
        this.bindings = bindings;
    }

    /// <summary>The first of the button's controls went down.</summary>
    public event Action<InputControl>? Performed;

    /// <summary>The last of the button's controls came up, or the map was disabled while one was down.</summary>
    public event Action<InputControl>? Canceled;

    public InputActionMap Map { get; }

    public string Name { get; }

    public ActionKind Kind { get; }

    /// <summary>The bound controls of the present devices, in binding order.</summary>
    public IReadOnlyList<InputControl> Controls { get; private set; } = [];

    /// <summary>The control that holds the button down.</summary>
    public InputControl? ActiveControl { get; private set; }

    public bool IsPressed => ActiveControl is not null;

    public float ReadFloat() => Strongest()?.ReadFloat() ?? 0;

    public Vector2 ReadVector2() => Strongest()?.ReadVector2() ?? default;

    public Quaternion ReadQuaternion() => Strongest()?.ReadQuaternion() ?? default;

    internal void Resolve(IReadOnlyList<InputDevice> devices)
    {
        bound =
        [
            .. from binding in bindings
               from control in devices.SelectMany(device => device.Controls)
               where control.Path == binding.Path
               select (control, binding.PressPoint),
        ];
        Controls = [.. bound.Select(entry => entry.Control)];
    }

    internal void Update()
    {
        var previous = ActiveControl;
        ActiveControl = Kind == ActionKind.Button && Map.Enabled ? FirstPressed() : null;
        if (previous is null && ActiveControl is not null)
        {
            Performed?.Invoke(ActiveControl);
        }
        else if (previous is not null && ActiveControl is null)
        {
            Canceled?.Invoke(previous);
        }
    }

    /// <summary>A button that is already down when the map is enabled is held, but was not performed.</summary>
    internal void AdoptHeldControl() => ActiveControl = Kind == ActionKind.Button ? FirstPressed() : null;

    private InputControl? FirstPressed()
    {
        foreach (var (control, pressPoint) in bound)
        {
            if (control.Device.Enabled && control.Magnitude >= pressPoint)
            {
                return control;
            }
        }

        return null;
    }

    private InputControl? Strongest()
    {
        InputControl? strongest = null;
        foreach (var (control, _) in bound)
        {
            if (Map.Enabled && control.Device.Enabled && (strongest is null || control.Magnitude > strongest.Magnitude))
            {
                strongest = control;
            }
        }

        return strongest;
    }
}
