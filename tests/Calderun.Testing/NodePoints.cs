using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;

namespace Calderun.Testing;

/// <summary>The geometry of aiming at a node.</summary>
public static class NodePoints
{
    /// <summary>The world point at fractions of a node's rectangle, from its bottom left; by default its middle.</summary>
    public static Vector3 PointAt(this Node node, Vector2? fraction = null) => node is RectNode { Rect: var rect }
        ? node.TransformPoint(new Vector3(rect.Min + (rect.Size * (fraction ?? new Vector2(0.5f))), 0))
        : node.Position;

    /// <summary>The degrees by which a head must turn to face a world point.</summary>
    public static (float Right, float Down) TurnToward(this Node head, Vector3 point)
    {
        var (from, to) = (head.Rotation.EulerAngles, Quaternion.LookRotation(point - head.Position).EulerAngles);
        return (Scalar.DeltaAngle(from.Y, to.Y), Scalar.DeltaAngle(from.X, to.X));
    }
}
