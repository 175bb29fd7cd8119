using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Desktop.Input;

/// <summary>A head that turns the way the mouse is dragged with its right button.</summary>
public sealed class MouseLook
{
    private const float SteepestPitch = 85;

    public float Yaw { get; private set; }

    /// <summary>Positive looks down.</summary>
    public float Pitch { get; private set; }

    public Quaternion Rotation => Quaternion.Euler(Pitch, Yaw, 0);

    public void Update(DesktopInput input, float degreesPerPixel)
    {
        if (input.IsDown(MouseButtons.Right))
        {
            Yaw = Scalar.DeltaAngle(0, Yaw + (input.Movement.X * degreesPerPixel));
            Pitch = Math.Clamp(Pitch - (input.Movement.Y * degreesPerPixel), -SteepestPitch, SteepestPitch);
        }
    }

    public void Reset() => (Yaw, Pitch) = (0, 0);
}
