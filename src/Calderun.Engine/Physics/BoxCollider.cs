using System.Numerics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Physics;

/// <summary>A box in its node's space that rays can hit while it is active and enabled.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Finds where a ray enters the box. A ray that starts inside does not hit it.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        // The direction is not normalised again, so distances stay in world metres.
        var toLocal = Node.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal) - Center;
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var (first, second) = (((-Size / 2f) - origin) / direction, ((Size / 2f) - origin) / direction);
        var (near, far) = (Vector3.Min(first, second), Vector3.Max(first, second));
        distance = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        return distance >= 0f && distance <= MathF.Min(far.X, MathF.Min(far.Y, far.Z));
    }

    protected override void OnEnable() => Host.Physics.Colliders.Add(this);

    protected override void OnDisable() => Host.Physics.Colliders.Remove(this);
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance);

/// <summary>The colliders of one host's scene.</summary>
public sealed class PhysicsWorld
{
    internal List<BoxCollider> Colliders { get; } = [];

    /// <summary>The nearest collider on a ray, among the layers of a mask.</summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.MaxValue, int layerMask = ~0)
    {
        RaycastHit? nearest = null;
        foreach (var collider in Colliders)
        {
            if ((layerMask & (1 << collider.Node.Layer)) != 0 && !collider.IsDestroyed
                && collider.Raycast(ray, out var distance) && distance <= (nearest?.Distance ?? maxDistance))
            {
                nearest = new RaycastHit(collider, ray.PointAt(distance), distance);
            }
        }

        return nearest;
    }
}

public static class PhysicsHostExtensions
{
    extension(EngineHost host)
    {
        public PhysicsWorld Physics => host.Services.GetOrAdd<PhysicsWorld>();
    }
}
