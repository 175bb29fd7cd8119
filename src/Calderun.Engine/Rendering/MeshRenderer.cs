using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Rendering;

/// <summary>Draws a mesh, by default a unit quad, at its node.</summary>
public class MeshRenderer(Mesh? mesh = null, Material? material = null) : Component
{
    public Mesh Mesh { get; set; } = mesh ?? Mesh.Quad;

    public Material? Material { get; set; } = material;

    /// <summary>Values that take the place of the material's, for this renderer alone.</summary>
    public MaterialProperties Properties { get; } = new();

    /// <summary>Within a queue, the higher order is in front, whatever the distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>While this is drawn, the rest of a headset's view is black instead of the room.</summary>
    public bool HidesRoom { get; set; }

    /// <summary>A video on this surface with the left eye in its left half. A device that shows one eye spares itself the other.</summary>
    public RenderTexture? SideBySideVideo { get; set; }

    /// <summary>
    /// Set while the surface shows nothing but <see cref="SideBySideVideo"/>, each eye's half by longitude and latitude on the front
    /// half of a sphere of this radius about the node: a device may then read the video along its rays instead of drawing the mesh.
    /// </summary>
    public float? VideoHemisphereRadius { get; set; }

    /// <summary>False without a material, and while its "_Opacity" is 0: a covering surface costs nothing until it fades in.</summary>
    [MemberNotNullWhen(true, nameof(Material))]
    public bool IsVisible => Material is not null
        && (!(Properties.TryGetVector("_Opacity", out var opacity) || Material.TryGetVector("_Opacity", out opacity)) || opacity.X > 0);

    public virtual Matrix4x4 LocalToWorld(Vector3 eyePosition) => Node.LocalToWorld;

    protected override void OnEnable() => Host.Drawables.Renderers.Add(this);

    protected override void OnDisable() => Host.Drawables.Renderers.Remove(this);
}
