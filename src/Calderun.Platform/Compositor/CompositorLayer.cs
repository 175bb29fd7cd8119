using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;

namespace Calderun.Platform.Compositor;

/// <summary>Which side of the eye buffer a layer is on.</summary>
public enum LayerType
{
    Underlay,
    Overlay,
}

/// <summary>A quad is a unit square in its node's XY plane; an equirect is a sphere at infinity whose middle lies along +Z.</summary>
public enum LayerShape
{
    Quad,
    Equirect,
    Passthrough,
}

/// <summary>Hints on how to resample a layer, which a compositor may ignore.</summary>
[Flags]
public enum LayerFiltering
{
    None = 0,
    Automatic = 1,
    EfficientSupersample = 2,
}

/// <summary>For each eye, the part of the picture that it sees and where on the layer that goes, from 0 to 1.</summary>
public readonly record struct LayerRects(Rect LeftSource, Rect RightSource, Rect LeftDestination, Rect RightDestination)
{
    public static LayerRects Whole { get; } = new(Rect.Unit, Rect.Unit, Rect.Unit, Rect.Unit);
}

/// <summary>A picture that the compositor shows itself, outside the eye buffer, for as long as this component is enabled.</summary>
public sealed class CompositorLayer : Component
{
    private ICompositor? compositor;

    public LayerType Type { get; set; } = LayerType.Overlay;

    public LayerShape Shape { get; set; }

    /// <summary>Among layers of one type, the lower depth is in front.</summary>
    public int CompositionDepth { get; set; }

    public bool Hidden { get; set; }

    public bool IsAlphaPremultiplied { get; set; }

    /// <summary>The texture is being redrawn.</summary>
    public bool IsDynamic { get; set; }

    public bool NoDepthBufferTesting { get; set; }

    public LayerFiltering Filtering { get; set; }

    public Vector4 ColorScale { get; set; } = Vector4.One;

    public Vector4 ColorOffset { get; set; }

    public LayerRects Rects { get; set; } = LayerRects.Whole;

    public Texture? Texture { get; set; }

    /// <summary>The canvas whose picture this layer carries.</summary>
    public OverlayCanvas? Canvas { get; internal init; }

    public bool IsExternalSurface { get; set; }

    public int ExternalSurfaceWidth { get; set; } = 16;

    public int ExternalSurfaceHeight { get; set; } = 16;

    /// <summary>Published by the compositor a frame after an external-surface layer is enabled, hidden or not.</summary>
    public ExternalSurface? Surface => Status.Surface;

    public int LayerId => Status.Id;

    /// <summary>The compositor showed the layer in the last frame.</summary>
    public bool IsVisible => Status.IsVisible;

    /// <summary>Shown in the last frame and not hidden since.</summary>
    public bool IsSubmitted => IsVisible && !Hidden;

    private LayerStatus Status => compositor?.StatusOf(this) ?? default;

    protected override void OnEnable()
    {
        compositor = Host.Services.Find<ICompositor>();
        compositor?.Add(this);
    }

    protected override void OnDisable()
    {
        compositor?.Remove(this);
        compositor = null;
    }
}
