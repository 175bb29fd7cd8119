using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearMode
{
    /// <summary>Nothing, so that a headset's underlays show.</summary>
    Transparent,

    /// <summary>The background colour, whose alpha says how much of the underlays it hides.</summary>
    SolidColor,
}

/// <summary>The viewer's point of view. It sees in stereo whenever the screen is a stereo display.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical degrees, without stereo.</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 1000;

    public CameraClearMode ClearMode { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>One bit for each render layer that is drawn.</summary>
    public int CullingMask { get; set; } = ~0;

    public bool IsStereo => Optics is not null;

    /// <summary>In stereo, of both eyes side by side. A camera that is not in a scene yet has one pixel.</summary>
    public int PixelWidth => Optics is { } optics ? 2 * optics.EyeWidth : IsInScene ? Host.Screen.Width : 1;

    public int PixelHeight => Optics?.EyeHeight ?? (IsInScene ? Host.Screen.Height : 1);

    public float Aspect => (float)(Optics?.EyeWidth ?? PixelWidth) / PixelHeight;

    public Color ClearColor => ClearMode == CameraClearMode.SolidColor ? BackgroundColor : Color.Clear;

    /// <summary>The view from between the eyes.</summary>
    public Viewpoint Centre => new(new Pose(Node.Position, Node.Rotation), Optics?.FieldOfView ?? FieldOfView, Aspect, NearClip, FarClip);

    private StereoOptics? Optics => IsInScene ? Host.Screen.Stereo : null;

    public Viewpoint ViewpointOf(Eye eye)
    {
        var offset = (Optics?.EyeSeparation ?? 0) * (eye == Eye.Left ? -0.5f : 0.5f);
        return Centre with { Pose = new Pose(Node.Position + (Node.Right * offset), Node.Rotation) };
    }

    public Matrix4x4 GetStereoViewMatrix(Eye eye) => ViewpointOf(eye).View;

    public Matrix4x4 GetStereoProjectionMatrix(Eye eye) => ViewpointOf(eye).Projection;

    public Vector3 WorldToViewportPoint(Vector3 world) => Centre.WorldToViewport(world);

    public Ray ViewportPointToRay(Vector2 point, Eye eye) => ViewpointOf(eye).RayThrough(point);

    public bool Sees(Node node) => (CullingMask & (1 << node.Layer)) != 0;

    protected override void OnEnable() => Host.Drawables.Cameras.Add(this);

    protected override void OnDisable() => Host.Drawables.Cameras.Remove(this);
}
