/*
 * Stores a node's pose relative to its parent and derives the world pose from it. The local
 * setters go through Change, which marks the cached matrix stale here and below; the next read of
 * LocalToWorld rebuilds it, parents first. World-space setters convert to local values once, so
 * the node still follows its parent afterwards.
 */
using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Scene;

public partial class Node
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld;
    private bool worldIsStale = true;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => Change(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Change(ref localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Change(ref localScale, value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Under an unrotated, unscaled parent at (2, 0, 0), a world position of (5, 0, 0) is
        // stored as (3, 0, 0). A root stores the value itself.
        set => LocalPosition = Parent?.InverseTransformPoint(value) ?? value;
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        // Solves the getter's product for the local factor; normalizing keeps rounding errors from
        // building up over repeated writes.
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The product of the scales above; exact unless an unevenly scaled node has a rotated child.</summary>
    public Vector3 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    public Vector3 Right => Rotation * Vector3.Right;

    public Vector3 Up => Rotation * Vector3.Up;

    public Vector3 Forward => Rotation * Vector3.Forward;

    public Matrix4x4 LocalToParent => Matrix4x4.Compose(LocalPosition, LocalRotation, LocalScale);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldIsStale)
            {
                // Vectors are rows, so the left matrix applies first. Reading the parent's
                // property refreshes the parent too, which InvalidateWorld relies on: a fresh node
                // has fresh ancestors.
                localToWorld = Parent is null ? LocalToParent : LocalToParent * Parent.LocalToWorld;
                worldIsStale = false;
            }

            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => LocalToWorld.Inverse;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => (Position, Rotation) = (position, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Undoes rotation alone, so position and scale have no effect on the result.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation) * world;

    /// <summary>Called when the local position, rotation or scale has changed.</summary>
    protected virtual void OnLocalPoseChanged()
    {
    }

    protected void InvalidateWorld()
    {
        // A stale node's descendants are stale too: none can be computed without it.
        if (worldIsStale)
        {
            return;
        }

        worldIsStale = true;
        foreach (var child in children)
        {
            child.InvalidateWorld();
        }
    }

    private void Change<T>(ref T part, T value)
        where T : IEquatable<T>
    {
        // Writing an equal value keeps the cached matrices of the whole subtree and raises no
        // callback.
        if (part.Equals(value))
        {
            return;
        }

        RequireMainThread();
        part = value;
        // Comes before the callback, so that an override reading LocalToWorld gets the new pose.
        InvalidateWorld();
        OnLocalPoseChanged();
    }
}
