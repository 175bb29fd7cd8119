using System.Numerics;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Ui;

/// <summary>
/// Draws the graphics under its node, in tree order and visible from both sides. It stands in the world unless made by
/// <see cref="ForScreen"/>. A canvas inside another is drawn after it.
/// </summary>
public sealed class Canvas : UiComponent
{
    private readonly DrawListBuilder builder = new();
    private int laidOutVersion = -1;
    private (int Version, float Alpha, ClipSpace? Clip) drawn = (-1, 0, null);

    /// <summary>A higher order is drawn later and hit first, whatever the distance. A nested canvas has its root's.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a screen canvas, the screen size at which one unit is one pixel.</summary>
    public Vector2? ReferenceSize { get; private init; }

    /// <summary>Whether a screen canvas scales with the screen's width (0), its height (1) or something between.</summary>
    public float MatchHeight
    {
        get;
        set
        {
            field = value;
            FitScreen();
        }
    }

    /// <summary>Screen pixels per unit.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>The world space of a screen canvas is the screen's pixels, from the bottom left.</summary>
    public bool IsScreen => Root.ReferenceSize is not null;

    public Canvas? Parent => Node.Parent?.GetInParent<Canvas>();

    public Canvas Root => Parent?.Root ?? this;

    public int EffectiveSortingOrder => Root.SortingOrder;

    public bool IsShown => IsActiveAndEnabled && !IsDestroyed && (Parent?.IsShown ?? true);

    public UiDrawList DrawList { get; } = new();

    internal int NestingDepth => Parent?.NestingDepth + 1 ?? 0;

    internal GraphicRaycaster? Raycaster => Node.GetInParent<GraphicRaycaster>();

    /// <summary>The graphics as last drawn, from back to front, transparent ones included.</summary>
    internal List<Graphic> Graphics => builder.Graphics;

    public static Canvas ForScreen(float referenceWidth, float referenceHeight) =>
        new() { ReferenceSize = new Vector2(referenceWidth, referenceHeight) };

    internal void UpdateLayout()
    {
        FitScreen();
        if (laidOutVersion != RectNode.Version)
        {
            RectNode.RebuildLayout();
            laidOutVersion = RectNode.Version;
        }
    }

    internal void UpdateDrawList()
    {
        var clip = ClipSpace.Above(Node, Matrix4x4.Identity);
        var wanted = (RectNode.Version, Alpha: CanvasGroup.AlphaAt(Node.Parent), Clip: clip);
        if (wanted != drawn)
        {
            drawn = wanted;
            builder.Build(this, wanted.Alpha, clip);
        }
    }

    protected override void OnEnable()
    {
        Host.Ui.Register(this);
        FitScreen();
    }

    protected override void OnDisable() => Host.Ui.Unregister(this);

    private void FitScreen()
    {
        if (ReferenceSize is not { } reference || !IsInScene)
        {
            return;
        }

        var screen = Host.Screen.Size;
        ScaleFactor = MathF.Pow(screen.X / reference.X, 1 - MatchHeight) * MathF.Pow(screen.Y / reference.Y, MatchHeight);
        RectNode.Size = screen / ScaleFactor;
        Node.LocalScale = new Vector3(ScaleFactor) / (Node.Parent?.WorldScale ?? Vector3.One);
        Node.SetPositionAndRotation(new Vector3(screen * RectNode.Pivot, 0), Quaternion.Identity);
    }
}
