using Calderun.Engine.Maths;
using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui;

/// <summary>Fades everything under its node, or keeps pointers from it. Groups inside groups combine.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha
    {
        get;
        set
        {
            if (field != Scalar.Clamp01(value))
            {
                field = Scalar.Clamp01(value);
                InvalidateCanvas();
            }
        }
    } = 1;

    /// <summary>When false, controls are still hit but do nothing.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Lets pointers use what is in the group, or pass through it.</summary>
    public void SetInteractive(bool interactive) => Interactable = BlocksRaycasts = interactive;

    /// <summary>The product of the alphas on a node and above it.</summary>
    public static float AlphaAt(Node? node) => node is null ? 1 : (node.GetEnabled<CanvasGroup>()?.Alpha ?? 1) * AlphaAt(node.Parent);

    internal static bool AllowsInteraction(Node? node) =>
        node is null || (node.GetEnabled<CanvasGroup>() is not { Interactable: false } && AllowsInteraction(node.Parent));

    internal static bool AllowsRaycasts(Node? node) =>
        node is null || (node.GetEnabled<CanvasGroup>() is not { BlocksRaycasts: false } && AllowsRaycasts(node.Parent));

    private void InvalidateCanvas()
    {
        if (IsOnNode)
        {
            Node.GetInParent<Canvas>()?.RectNode.Invalidate();
        }
    }
}
