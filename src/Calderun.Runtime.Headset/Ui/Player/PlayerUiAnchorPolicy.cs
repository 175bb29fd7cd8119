namespace Calderun.Runtime.Headset.Ui.Player;

/// <summary>Where the player panel floats, in world space.</summary>
public readonly record struct PlayerUiAnchorPose(Vector3 Position, Quaternion Rotation);

/// <summary>Places the player panel before the viewer, and carries that place over a move of the story's frame.</summary>
public static class PlayerUiAnchorPolicy
{
    private const float NearestMeters = 0.1f;

    /// <summary>The panel stays upright. A negative pitch puts it below the eyes.</summary>
    public static PlayerUiAnchorPose Resolve(Vector3 viewerPosition, Vector3 viewerForward, float distanceMeters, float pitchDegrees)
    {
        var level = viewerForward with { Y = 0 };
        var heading = Quaternion.LookRotation(level.LengthSquared() < 0.0001f ? Vector3.Forward : level.Normalized);
        var direction = heading * (Quaternion.Euler(-pitchDegrees, 0, 0) * Vector3.Forward);
        return new(viewerPosition + (direction * MathF.Max(NearestMeters, distanceMeters)), heading);
    }

    public static Matrix4x4 CaptureRelativeToReference(Matrix4x4 reference, Matrix4x4 anchor) => anchor * reference.Inverse;

    public static Matrix4x4 RestoreFromReference(Matrix4x4 reference, Matrix4x4 relative) => relative * reference;

    public static PlayerUiAnchorPose PoseFromMatrix(Matrix4x4 matrix) =>
        IsAxis(matrix.Z) && IsAxis(matrix.Y) && float.IsFinite(matrix.W.LengthSquared())
            ? new(matrix.Translation, Quaternion.LookRotation(matrix.Z.AsVector3(), matrix.Y.AsVector3()))
            : throw new ArgumentException("Player UI anchor matrix is not a finite pose.", nameof(matrix));

    // An entry that is not finite always spoils the determinant.
    public static bool IsFinite(Matrix4x4 matrix) => MathF.Abs(matrix.GetDeterminant()) is > 1e-7f and < float.PositiveInfinity;

    private static bool IsAxis(Vector4 axis) => axis.LengthSquared() is >= 1e-6f and < float.PositiveInfinity;
}
