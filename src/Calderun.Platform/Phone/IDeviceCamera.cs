using Calderun.Engine.Rendering;

namespace Calderun.Platform.Phone;

/// <summary>The phone's cameras, and the permission to use them.</summary>
public interface IDeviceCamera
{
    bool IsPermitted { get; }

    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>Asks the viewer. The answer arrives on the main thread.</summary>
    void RequestPermission(Action<bool> answered);

    /// <summary>Starts a camera, which may deliver another size and rate than those asked for.</summary>
    ICameraFeed Start(CameraDevice device, int width, int height, int frameRate);
}

/// <summary>One of the phone's cameras.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing);

/// <summary>A camera's live picture, until it is disposed.</summary>
public interface ICameraFeed : IDisposable
{
    Texture Texture { get; }

    bool UpdatedThisFrame { get; }

    /// <summary>Degrees by which the picture must be turned to stand upright.</summary>
    int RotationAngle { get; }

    bool IsVerticallyMirrored { get; }
}
