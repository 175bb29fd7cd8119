using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Input;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Platform.Xr;

namespace Calderun.Desktop.Headset;

/// <summary>The viewer's head, and the window's look through its eyes. Zoom and window size never reach the application's camera.</summary>
internal sealed class SimulatedHead(EngineHost host, SimulatedSession session) : IXrTracking
{
    private const float EyeHeight = 1.6f;
    private const float ZoomPerNotch = 1.12f;
    private const float LeastZoom = 0.6f;
    private const float MostZoom = 5;

    // Tangents of half the view: at least 70 degrees high, and up to 103 in a window too narrow to be 103 wide.
    // That width just holds the home scene, whose panels reach 50 degrees to either side.
    private const float LeastHalfHeight = 0.7f;
    private const float WantedHalfWidth = 1.26f;

    private readonly MouseLook look = new();
    private float zoom = 1;
    private float originYaw;

    public event Action? OriginUpdated;

    public bool IsRunning => session.IsRunning;

    public TrackingOriginMode OriginMode => TrackingOriginMode.Floor;

    public TrackingState HeadState => session.IsRunning && session.IsUserPresent ? TrackingState.Full : TrackingState.None;

    public bool ShowsBothEyes { get; set; }

    public int ViewCount => ShowsBothEyes ? 2 : 1;

    /// <summary>In tracking space.</summary>
    public Pose Pose => new(Vector3.Up * EyeHeight, look.Rotation);

    /// <summary>The room stays where it is when the tracking origin turns.</summary>
    public Quaternion RoomRotation => (host.MainCamera?.Node.Parent?.Rotation ?? Quaternion.Identity) * Quaternion.Euler(0, -originYaw, 0);

    public float DegreesPerPixel => 2 * HalfHeight * Scalar.RadiansToDegrees / host.Screen.Height;

    private int ViewWidth => Math.Max(1, host.Screen.Width / ViewCount);

    private float Aspect => (float)ViewWidth / host.Screen.Height;

    private float HalfHeight => Math.Clamp(WantedHalfWidth / Aspect, LeastHalfHeight, WantedHalfWidth) / zoom;

    public void Update(DesktopInput input)
    {
        zoom = Math.Clamp(zoom * MathF.Pow(ZoomPerNotch, input.Zoom), LeastZoom, MostZoom);
        look.Update(input, DegreesPerPixel);
        if (host.MainCamera is { } camera)
        {
            (camera.Node.LocalPosition, camera.Node.LocalRotation) = Pose;
        }
    }

    public void Recentre()
    {
        originYaw += look.Yaw;
        look.Reset();
        OriginUpdated?.Invoke();
    }

    /// <summary>A single view has the left eye's pictures but looks from between the eyes, so that what is centred looks centred.</summary>
    public View ViewOf(Eye eye, Pose head)
    {
        var offset = ShowsBothEyes ? (host.Screen.Stereo?.EyeSeparation ?? 0) * ((int)eye - 0.5f) : 0;
        var pose = head with { Position = head.Position + (head.Rotation * Vector3.Right * offset) };
        var fieldOfView = 2 * MathF.Atan(HalfHeight) * Scalar.RadiansToDegrees;
        var viewport = new PixelRegion((int)eye * ViewWidth, 0, ViewWidth, host.Screen.Height);
        return new View(viewport, new Viewpoint(pose, fieldOfView, Aspect, Near: 0.02f, Far: 1000), eye);
    }

    /// <summary>The line of sight through a window pixel, in tracking space.</summary>
    public Ray RayThrough(Vector2? pixel)
    {
        var point = pixel / new Vector2(ViewWidth, host.Screen.Height) ?? new Vector2(0.5f);
        var eye = ShowsBothEyes && point.X >= 1 ? Eye.Right : Eye.Left;
        return ViewOf(eye, Pose).Viewpoint.RayThrough(point with { X = point.X - (int)eye });
    }
}
