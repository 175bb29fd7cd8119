/*
 * Shows one cue at a time on a plate sized to its text. Show sets the text, fits the plate and,
 * with an overlay canvas, keeps the layer hidden until the next frame; Reveal, called every frame,
 * then lets it appear. Initialize has to run first, and Place moves the plate after its reference.
 * ApplyLayerContract is the one place where the layer is hidden or enabled.
 */
using Calderun.Engine.Ui;
using Calderun.Platform.Compositor;
using Calderun.Runtime.Headset.Video.Compositor.Panels;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Video.Compositor;

namespace Calderun.Runtime.Headset.Video.Subtitles;

/// <summary>The plate on which a cue is shown. It fits itself to the text and keeps a fixed pose relative to a reference.</summary>
/// <param name="overlayCanvas">Without one the plate is drawn in the scene instead of as a compositor layer.</param>
public sealed class SubtitlePanel(Node visualRoot, RectNode? background, TextLabel label, OverlayCanvas? overlayCanvas)
{
    /// <summary>
    /// The limit for the whole plate; after the padding is taken off, 1184 remains for the text.
    /// </summary>
    public const float MaximumWidth = 1200;

    private static readonly Vector2 Padding = new(16, 8);
    private static readonly Vector2 MinimumSize = new(48, 12);

    /// <summary>
    /// The first frame in which the layer may appear, or null when no reveal is pending.
    /// </summary>
    private int? revealFrame;

    public OverlayCanvas? OverlayCanvas => overlayCanvas;

    public Node? PresentationReference { get; init; }

    public Vector3 ReferenceLocalPosition { get; init; }

    public Quaternion ReferenceLocalRotation { get; init; } = Quaternion.Identity;

    /// <summary>A new text stays off the layer for one frame, until the canvas has redrawn it.</summary>
    public bool OverlayRevealPending => revealFrame is not null;

    internal void Initialize()
    {
        OverlayCanvas?.Node.Layer = VovuriCompositorUiPolicy.HiddenCanvasLayer;
        OverlayCanvas?.AllowsImposter = false;
        Hide();
    }

    internal void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Hide();
            return;
        }

        visualRoot.SetActive(true);
        label.Text = text.Trim();
        PersonOverviewTypography.PrepareDynamicText(label);
        FitToText();
        if (OverlayCanvas is not null)
        {
            OverlayCanvas.OverlayEnabled = true;
            OverlayCanvas.SetFrameDirty();
            revealFrame = OverlayCanvas.Host.Time.FrameCount + 1;
            ApplyLayerContract(visible: false);
        }
    }

    internal void Hide()
    {
        label.Text = "";
        OverlayCanvas?.OverlayEnabled = false;
        revealFrame = null;
        ApplyLayerContract(visible: false);
        visualRoot.SetActive(false);
    }

    /// <summary>
    /// Without a reference the plate stays where it is.
    /// </summary>
    internal void Place()
    {
        if (PresentationReference is { } reference)
        {
            visualRoot.SetPositionAndRotation(
                reference.TransformPoint(ReferenceLocalPosition), reference.Rotation * ReferenceLocalRotation);
        }
    }

    internal void Reveal(int frame)
    {
        // A cue shown in frame 100 stores 101: Reveal(100) keeps it waiting and Reveal(101) clears
        // it. With null stored the comparison is false and null is kept.
        revealFrame = frame >= revealFrame ? null : revealFrame;
        ApplyLayerContract(visualRoot.ActiveSelf && !OverlayRevealPending);
    }

    private void FitToText()
    {
        // A text of 300.4 by 40 gives 316.4 by 48 with padding, rounded up to 317 by 48, and the
        // label gets 301 by 40. A very small text still gets a plate of 48 by 12.
        var size = Vector2.Max(label.GetPreferredSize(MaximumWidth - Padding.X) + Padding, MinimumSize);
        size.X = Math.Min(MathF.Ceiling(size.X), MaximumWidth);
        label.RectNode.Size = size - Padding;
        background?.Size = size;
    }

    private void ApplyLayerContract(bool visible)
    {
        if (OverlayCanvas is { Layer: { } layer })
        {
            layer.PresentAsPanel(depth: 1, LayerFiltering.EfficientSupersample);
            // While the canvas shows its imposter the layer stays hidden, even for a visible cue.
            layer.Hidden = !visible || OverlayCanvas.ShowsImposter;
            layer.Enabled = visible && OverlayCanvas.OverlayEnabled;
        }
    }
}
