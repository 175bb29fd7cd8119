using Calderun.Platform.Xr;

namespace Calderun.Platform.Input;

/// <summary>A tracked device with named controls; its layout and usage are what binding paths select it by.</summary>
public abstract class InputDevice
{
    public const string LeftHand = "LeftHand";
    public const string RightHand = "RightHand";

    private readonly List<InputControl> controls = [];

    private protected InputDevice(string layout, string usage)
    {
        (Layout, Usage) = (layout, usage);
        IsTracked = AddControl("isTracked", ControlKind.Button);
        DevicePosition = AddControl("devicePosition", ControlKind.Vector3);
        DeviceRotation = AddControl("deviceRotation", ControlKind.Quaternion);
    }

    public string Layout { get; }

    public string Usage { get; }

    public int Id { get; internal set; }

    public bool IsAdded { get; internal set; }

    public bool Enabled { get; internal set; } = true;

    /// <summary>How well the aim pose is tracked.</summary>
    public TrackingState TrackingState { get; set; }

    public InputControl IsTracked { get; }

    public InputControl DevicePosition { get; }

    public InputControl DeviceRotation { get; }

    public IReadOnlyList<InputControl> Controls => controls;

    /// <summary>Untracked and with nothing pressed, until the device next reports.</summary>
    public virtual void ResetState()
    {
        TrackingState = TrackingState.None;
        foreach (var control in controls)
        {
            control.Reset();
        }
    }

    private protected InputControl AddControl(string name, ControlKind kind)
    {
        var control = new InputControl(this, name, kind);
        controls.Add(control);
        return control;
    }
}
