using System.Numerics;
using System.Runtime.InteropServices;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Platform.Compositor;

/// <summary>One canvas's triangles as they were captured, with the way from its space to the overlay canvas's.</summary>
public readonly record struct CapturedCanvas(UiDrawList DrawList, Matrix4x4 ToOverlay);

/// <summary>
/// Takes the canvas on its node, and those inside it, out of the eye buffer and shows them as a compositor layer. The picture
/// is captured as triangles, so that the compositor can draw it at the very resolution at which it is seen.
/// </summary>
public sealed class OverlayCanvas : UiComponent
{
    private readonly List<CapturedCanvas> capture = [];
    private RenderTexture? texture;
    private int captured;
    private bool isDirty = true;

    /// <summary>Exists from the moment this component is created. Its owner sets its depth and hides it.</summary>
    public CompositorLayer? Layer { get; private set; }

    /// <summary>Whether the layer is handed to the compositor.</summary>
    public bool OverlayEnabled
    {
        get;
        set
        {
            field = value;
            Layer?.Enabled = value && IsActiveAndEnabled;
        }
    } = true;

    /// <summary>Whether the canvas competes for one of the compositor's layers.</summary>
    public bool IsRegistered { get; set; } = true;

    /// <summary>Whether the canvas may be drawn in the eye buffer while it has no layer.</summary>
    public bool AllowsImposter { get; set; } = true;

    /// <summary>The picture changes only after <see cref="SetFrameDirty"/>, instead of in every frame.</summary>
    public bool ManualRedraw { get; set; }

    /// <summary>The long edge of the layer's texture.</summary>
    public int MaxTextureSize { get; set; } = 2048;

    public bool HasCanvasPriority => IsActiveAndEnabled && OverlayEnabled && IsRegistered;

    public bool ShowsImposter => IsActiveAndEnabled && AllowsImposter && !HasCanvasPriority;

    public ReadOnlySpan<CapturedCanvas> Capture => CollectionsMarshal.AsSpan(capture)[..captured];

    public void SetFrameDirty() => isDirty = true;

    protected override void OnCreate() => Layer = Node.Add(new CompositorLayer
    {
        Canvas = this,
        IsAlphaPremultiplied = true,
        Enabled = false,
    });

    protected override void OnEnable()
    {
        Layer!.Enabled = OverlayEnabled;
        isDirty = true;
    }

    protected override void OnBeforeRender()
    {
        Layer!.IsDynamic = isDirty || !ManualRedraw;
        if (Layer.IsDynamic)
        {
            isDirty = false;
            FitTexture();
            Redraw();
        }
    }

    protected override void OnDisable() => Layer!.Enabled = false;

    protected override void OnDestroy()
    {
        texture?.Dispose();
        Layer?.Destroy();
    }

    private void FitTexture()
    {
        var size = Vector2.Max(RectNode.Size, Vector2.One);
        var pixels = Vector2.Max(Vector2.Round(size * MaxTextureSize / MathF.Max(size.X, size.Y)), Vector2.One);
        Layer!.Texture = texture ??= new RenderTexture(Node.Name, 1, 1);
        texture.Resize((int)pixels.X, (int)pixels.Y);
    }

    private void Redraw()
    {
        captured = 0;
        foreach (var canvas in Host.Ui.GetDrawOrder(Node.Position))
        {
            if (!canvas.Node.IsWithin(Node))
            {
                continue;
            }

            if (captured == capture.Count)
            {
                capture.Add(new CapturedCanvas(new UiDrawList(), Matrix4x4.Identity));
            }

            var copy = capture[captured].DrawList;
            copy.CopyFrom(canvas.DrawList);
            var toOverlay = canvas.Node == Node ? Matrix4x4.Identity : canvas.Node.LocalToWorld * Node.WorldToLocal;
            capture[captured++] = new CapturedCanvas(copy, toOverlay);
        }
    }
}
