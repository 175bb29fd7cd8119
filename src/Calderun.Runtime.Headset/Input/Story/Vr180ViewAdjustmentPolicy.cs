namespace Calderun.Runtime.Headset.Input.Story;

/// <summary>How far a turn of the controller turns a story's picture. Offsets hold the pitch in X and the yaw in Y, in degrees.</summary>
public static class Vr180ViewAdjustmentPolicy
{
    public static Vector2 ControllerPitchYaw(Quaternion rotation)
    {
        var forward = (rotation * Vector3.Forward).Normalized;
        return forward.HasFiniteComponents
            ? new Vector2(MathF.Asin(Math.Clamp(forward.Y, -1, 1)), MathF.Atan2(forward.X, forward.Z)) * Scalar.RadiansToDegrees
            : Vector2.Zero;
    }

    public static Vector2 MapControllerDelta(
        Quaternion startRotation, Quaternion currentRotation, Vector2 offsetAtStart, float maximumPitchDegrees, float maximumYawDegrees)
    {
        var (from, to) = (ControllerPitchYaw(startRotation), ControllerPitchYaw(currentRotation));
        var limit = Vector2.Abs(new Vector2(maximumPitchDegrees, maximumYawDegrees));
        return Vector2.Clamp(offsetAtStart + new Vector2(-Scalar.DeltaAngle(from.X, to.X), Scalar.DeltaAngle(from.Y, to.Y)), -limit, limit);
    }

    public static Quaternion Compose(Quaternion authoredRotation, Vector2 sessionPitchYaw) =>
        authoredRotation * Quaternion.Euler(sessionPitchYaw.X, sessionPitchYaw.Y, 0);
}
