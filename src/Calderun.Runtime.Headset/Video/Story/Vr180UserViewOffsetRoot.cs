namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>Carries the viewer's own turn of the story's picture.</summary>
public sealed class Vr180UserViewOffsetRoot : Component
{
    /// <summary>The pitch in X and the yaw in Y.</summary>
    public Vector2 OffsetDegrees { get; private set; }

    public void Apply(Vector2 pitchYawDegrees)
    {
        if (float.IsFinite(pitchYawDegrees.X) && float.IsFinite(pitchYawDegrees.Y))
        {
            OffsetDegrees = pitchYawDegrees;
            Node.LocalPosition = Vector3.Zero;
            Node.LocalRotation = Quaternion.Euler(pitchYawDegrees.X, pitchYawDegrees.Y, 0);
            Node.LocalScale = Vector3.One;
        }
    }

    public void ResetOffset() => Apply(Vector2.Zero);
}
