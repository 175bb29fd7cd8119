/*
 * Places, sizes and tints the lights for one timeline frame, in the local space of their parent.
 * The fireflies follow two curves that end in the same point, with an upright sway that dies away
 * on the approach. Each call sets everything afresh except a firefly's rotation, which stays as it
 * was when there is no clear heading.
 */
using Calderun.Engine.Rendering;

namespace Calderun.Runtime.Headset.Startup;

/// <summary>The two fireflies and the pulse in which they meet. Their materials have a "_Tint".</summary>
public sealed record StartupLights(MeshRenderer LeftFirefly, MeshRenderer RightFirefly, MeshRenderer EncounterPulse)
{
    private const string Tint = "_Tint";

    internal void Apply(in QorvStartupSequenceFrame frame, float elapsed, QorvStartupSequenceConfig config)
    {
        // By default the sway reaches 4 mm at the start, 2 mm halfway and 0 on arrival, so that
        // both fireflies meet exactly.
        var drift = (1 - frame.Approach) * config.OrganicDriftMeters;
        var left = new Path(config.LeftStart, config.LeftControlA, config.LeftControlB, config.EncounterPoint);
        var right = new Path(config.RightStart, config.RightControlA, config.RightControlB, config.EncounterPoint);
        Fly(LeftFirefly.Node, left, frame.Approach, MathF.Sin(2.35f * elapsed) * drift);
        // Another frequency and phase than the left one, so that the two do not bob in step.
        Fly(RightFirefly.Node, right, frame.Approach, MathF.Sin((2.05f * elapsed) + 1.7f) * drift);
        LeftFirefly.Node.LocalScale = RightFirefly.Node.LocalScale = new Vector3(config.FireflyLengthMeters, config.FireflyWidthMeters, 1);

        // At the peak alpha of 0.72 the factor is 0.846, which makes the default 0.17 m about
        // 0.144 m.
        var diameter = config.PulseDiameterMeters * ((frame.PulseAlpha * 0.55f) + 0.45f);
        // The small offset keeps the pulse out of the plane in which the fireflies arrive.
        EncounterPulse.Node.LocalPosition = config.EncounterPoint + new Vector3(0, 0, 0.002f);
        EncounterPulse.Node.LocalScale = new Vector3(diameter, diameter, 1);

        LeftFirefly.Properties.SetColor(Tint, config.LeftColor.WithAlpha(frame.FireflyAlpha));
        RightFirefly.Properties.SetColor(Tint, config.RightColor.WithAlpha(frame.FireflyAlpha));
        EncounterPulse.Properties.SetColor(Tint, config.PulseColor.WithAlpha(Scalar.Clamp01(frame.PulseAlpha)));
    }

    private static void Fly(Node firefly, in Path path, float approach, float drift)
    {
        firefly.LocalPosition = path.At(approach) + (Vector3.Up * drift);
        var heading = path.At(approach + 0.01f) - firefly.LocalPosition;
        // On arrival the point ahead and the position coincide, and an angle taken from them would
        // snap the firefly to 0, so it keeps its last rotation.
        if (heading.LengthSquared() >= 0.000001f)
        {
            firefly.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Forward, MathF.Atan2(heading.Y, heading.X));
        }
    }

    /// <summary>A cubic Bézier curve.</summary>
    private readonly record struct Path(Vector3 Start, Vector3 ControlA, Vector3 ControlB, Vector3 End)
    {
        public Vector3 At(float progress)
        {
            // Fly asks for a point up to 0.01 beyond the end, where the unclamped curve would
            // overshoot.
            var u = Scalar.Clamp01(progress);
            var v = 1 - u;
            return (v * v * v * Start) + (3 * v * v * u * ControlA) + (3 * v * u * u * ControlB) + (u * u * u * End);
        }
    }
}
