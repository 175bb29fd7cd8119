using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>One eye's picture: where it is in the window and what it looks at.</summary>
public readonly record struct View(PixelRegion Viewport, Viewpoint Viewpoint, Eye Eye = Eye.Left)
{
    public Matrix4x4 WorldToClip => Viewpoint.View * Viewpoint.Projection;

    /// <summary>For what is infinitely far away, and so is the same wherever the eye is.</summary>
    public Matrix4x4 DirectionToClip => (Viewpoint with { Pose = Viewpoint.Pose with { Position = default } }).View * Viewpoint.Projection;
}

/// <summary>Where a mesh's vertices go: where they say, or by their texture coordinates onto a unit square or sphere.</summary>
public enum Projection
{
    Mesh,
    Square,
    Sphere,
}

/// <summary>Draws just a patch of a picture, which is the source part of a texture and fills the destination part of a shape.</summary>
public readonly record struct Mapping(Projection Projection, Rect Patch, Rect Source, Rect Destination)
{
    public static Mapping OfMesh { get; } = new(Projection.Mesh, Rect.Unit, Rect.Unit, Rect.Unit);

    /// <summary>For drawing into a texture, whose first row is its top.</summary>
    internal static Mapping Flipped { get; } = OfMesh with { Source = new Rect(0, 1, 1, -1) };
}

/// <summary>A mesh with its material, or a canvas's draw list. Two equal commands give the same pixels.</summary>
public readonly record struct DrawCommand(PixelRegion Viewport, Eye Eye, Matrix4x4 ToClip)
{
    public Mesh Mesh { get; init; } = Mesh.Quad;

    public Material Material { get; init; } = BuiltInMaterials.Plain;

    public MaterialProperties? Overrides { get; init; }

    /// <summary>What the shader reads as "_MainTex".</summary>
    public Texture? MainTexture { get; init; }

    public Mapping Mapping { get; init; } = Mapping.OfMesh;

    /// <summary>Drawn in place of the mesh.</summary>
    public UiDrawList? Canvas { get; init; }

    public Vector4 ColorScale { get; init; } = Vector4.One;

    public Vector4 ColorOffset { get; init; }

    /// <summary>The shader's colour is already multiplied by its alpha.</summary>
    public bool IsPremultiplied { get; init; }

    /// <summary>Covers its viewport with the opaque colour of <see cref="ColorScale"/>, which a clear does without shading a pixel.</summary>
    internal bool IsOpaqueFill { get; init; }

    /// <summary>Changes whenever something that the command refers to does.</summary>
    internal long Stamp { get; init; }

    public static DrawCommand Covering(PixelRegion viewport) => new(viewport, Eye.Left, Matrix4x4.CreateScale(2, 2, 0));
}
