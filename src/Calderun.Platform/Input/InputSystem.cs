using System.Numerics;
using Calderun.Engine.Hosting;

namespace Calderun.Platform.Input;

/// <summary>What happened to an input device.</summary>
public enum DeviceChange
{
    Added,
    Removed,
    Disconnected,
    Reconnected,
    Reset,
}

/// <summary>Joins the devices that a driver reports to the action maps that the application makes.</summary>
public sealed class InputSystem
{
    private InputDevice[] devices = [];
    private InputActionMap[] maps = [];
    private int lastDeviceId;

    public event Action<InputDevice, DeviceChange>? DeviceChanged;

    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Where the hand that points is, in tracking space, when the driver knows it apart from the aim's origin.</summary>
    public Vector3? PointingHandPosition { get; set; }

    public InputActionMap CreateMap(string name)
    {
        var map = new InputActionMap(this, name);
        maps = [.. maps, map];
        return map;
    }

    public T Add<T>(T device)
        where T : InputDevice
    {
        (device.Id, device.IsAdded) = (++lastDeviceId, true);
        SetDevices([.. devices, device]);
        DeviceChanged?.Invoke(device, DeviceChange.Added);
        return device;
    }

    public void Remove(InputDevice device)
    {
        device.IsAdded = false;
        SetDevices(Array.FindAll(devices, other => other != device));
        DeviceChanged?.Invoke(device, DeviceChange.Removed);
    }

    public void SetConnected(InputDevice device, bool connected)
    {
        if (device.Enabled != connected)
        {
            device.Enabled = connected;
            DeviceChanged?.Invoke(device, connected ? DeviceChange.Reconnected : DeviceChange.Disconnected);
        }
    }

    public void Reset(InputDevice device)
    {
        device.ResetState();
        DeviceChanged?.Invoke(device, DeviceChange.Reset);
    }

    /// <summary>Raises the actions' events. The driver calls it once a frame, after writing the controls.</summary>
    public void Update() => Array.ForEach(maps, map => map.Update());

    internal void Forget(InputActionMap map) => maps = Array.FindAll(maps, other => other != map);

    private void SetDevices(InputDevice[] present)
    {
        devices = present;
        Array.ForEach(maps, map => map.Resolve());
    }
}

/// <summary>Reaches the host's one input system.</summary>
public static class InputSystemExtensions
{
    extension(EngineHost host)
    {
        public InputSystem Input => host.Services.GetOrAdd<InputSystem>();
    }
}
