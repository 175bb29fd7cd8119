using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Ui.Player.Capture;

/// <summary>
/// Wraps the player's glass in a capture root of one fixed size. The two are scaled against each other, so the glass can take
/// another shape while its compositor layer keeps its texture.
/// </summary>
public sealed class PlayerUiCaptureEnvelope : Component
{
    private const float SmallestSide = 80;

    private Vector3 authoredScale;

    public static Vector2 LogicalSize => new(820, 580);

    public static Vector2 MaximumViewport => new(1200, 580);

    public RectNode ProductCanvasRoot { get; private set; } = null!;

    /// <summary>The glass.</summary>
    public RectNode LayoutRoot { get; private set; } = null!;

    public RectNode CaptureRoot { get; private set; } = null!;

    public Vector2 OrdinaryPosition { get; private set; }

    public Vector2 OrdinarySize { get; private set; }

    public void ConfigureForBuild(RectNode canvas, RectNode glass, RectNode capture)
    {
        var middle = new Vector2(0.5f);
        if (glass.Parent != canvas || glass.AnchorMin != middle || glass.AnchorMax != middle || glass.Pivot != middle)
        {
            throw new InvalidOperationException("Player UI capture requires the centered authored Glass layout.");
        }

        (ProductCanvasRoot, LayoutRoot, CaptureRoot) = (canvas, glass, capture);
        (OrdinaryPosition, OrdinarySize, authoredScale) = (glass.AnchoredPosition, glass.Size, glass.LocalScale);
        capture.Placement = Place.Size(LogicalSize.X, LogicalSize.Y);
        (capture.LocalPosition, capture.LocalRotation) = (glass.LocalPosition, glass.LocalRotation);
        glass.SetParent(capture);
        (glass.LocalPosition, glass.LocalRotation) = (Vector3.Zero, Quaternion.Identity);
        ApplyLayout(OrdinarySize, OrdinaryPosition);
    }

    /// <summary>Shows the glass at a size and a place on the product canvas.</summary>
    public void ApplyLayout(Vector2 size, Vector2 position)
    {
        if (Vector2.Clamp(size, new Vector2(SmallestSide), MaximumViewport) != size || !float.IsFinite(position.LengthSquared()))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Player UI viewport is outside its audited bounds.");
        }

        CaptureRoot.AnchoredPosition = position;
        CaptureRoot.LocalScale = new Vector3(size / LogicalSize, 1) * authoredScale;
        LayoutRoot.Placement = Place.Size(size.X, size.Y);
        LayoutRoot.LocalScale = new Vector3(LogicalSize / size, 1);
    }
}
