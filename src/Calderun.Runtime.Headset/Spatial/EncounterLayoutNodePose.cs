/*
 * Holds the pose a node should have, and can both impose it and check it. Of and OfRect read a
 * pose from a live node, Apply writes one, and Matches compares without changing anything.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Spatial;

/// <summary>The local pose of one named node. That of a UI rectangle fixes its anchored position and size too.</summary>
public readonly record struct EncounterLayoutNodePose(
    string Key,
    Vector3 LocalPosition,
    Quaternion LocalRotation,
    Vector3 LocalScale,
    bool IsUiRect = false,
    Vector2 AnchoredPosition = default,
    Vector2 SizeDelta = default)
{
    /// <summary>Where a node stands, whatever its size.</summary>
    public static EncounterLayoutNodePose Of(string key, Node node) => new(key, node.LocalPosition, node.LocalRotation, node.LocalScale);

    /// <summary>Where a rectangle stands, and how large it is.</summary>
    public static EncounterLayoutNodePose OfRect(string key, RectNode rect) =>
        Of(key, rect) with { IsUiRect = true, AnchoredPosition = rect.AnchoredPosition, SizeDelta = rect.SizeDelta };

    /// <summary>
    /// Refuses bad numbers before touching the node. A pose marked as a rectangle needs a RectNode
    /// as its target.
    /// </summary>
    public void Apply(Node target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!LocalPosition.HasFiniteComponents || !LocalRotation.IsRotation || !LocalScale.HasFiniteComponents)
        {
            throw new InvalidOperationException($"Encounter layout pose '{Key}' is non-finite.");
        }

        (target.LocalRotation, target.LocalScale) = (LocalRotation, LocalScale);
        if (!IsUiRect)
        {
            target.LocalPosition = LocalPosition;
            return;
        }

        var rect = target as RectNode ?? throw new InvalidOperationException($"Encounter layout node '{Key}' requires a UI rectangle.");
        // Only the depth comes from LocalPosition; across the plane, the anchored position places
        // the rectangle.
        rect.LocalPosition = rect.LocalPosition with { Z = LocalPosition.Z };
        (rect.SizeDelta, rect.AnchoredPosition) = (SizeDelta, AnchoredPosition);
    }

    /// <summary>
    /// A missing target never matches. The absolute value is taken because q and -q are the same
    /// rotation. A dot product above 0.999999, about 0.16 degrees apart, passes whatever the
    /// tolerance; only beyond that is the angle compared.
    /// </summary>
    public bool Matches(Node? target, float tolerance) =>
        target is not null
        && Vector3.Distance(target.LocalPosition, LocalPosition) <= tolerance
        && (MathF.Abs(Quaternion.Dot(target.LocalRotation, LocalRotation)) > 0.999999f
            || Quaternion.Angle(target.LocalRotation, LocalRotation) <= tolerance)
        && Vector3.Distance(target.LocalScale, LocalScale) <= tolerance
        && (!IsUiRect || (target is RectNode rect
            && Vector2.Distance(rect.AnchoredPosition, AnchoredPosition) <= tolerance
            && Vector2.Distance(rect.SizeDelta, SizeDelta) <= tolerance));
}
