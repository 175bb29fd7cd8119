/*
 * Lays out a UI tree in one walk: a node's layout group places its children before the walk enters
 * them, and AfterLayout runs once all below is done. Stacks ask the preferred-size methods about
 * their children, and these call back into the measuring of nested stacks, so sizes are found by
 * recursion.
 */
using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui.Layout;

/// <summary>Lays a tree out from the top down, and answers how large a node wants to be. Heights are measured for a given width.</summary>
internal static class LayoutPass
{
    public static void Run(Node node)
    {
        Notify(node, static component => component.BeforeLayout());
        node.GetEnabled<LayoutGroup>()?.Arrange();
        for (var i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            // A slot overrides the placement, so one left from a group that no longer arranges
            // this child must go; clearing it repositions the child by its anchors.
            if (child is RectNode { Slot: not null } rect && !IsArrangedByParent(rect))
            {
                rect.Slot = null;
            }

            if (child.ActiveSelf)
            {
                Run(child);
            }
        }

        Notify(node, static component => component.AfterLayout());
    }

    public static bool IsArrangedByParent(RectNode node) =>
        node.Parent?.GetEnabled<LayoutGroup>() is not null && node.GetEnabled<LayoutElement>() is not { IgnoreLayout: true };

    /// <summary>The width that the node was given outright, if any.</summary>
    public static float? GivenWidth(RectNode node) =>
        node.SizeDelta.X > 0 && node.GetEnabled<SizeFitter>() is not { FitsWidth: true } ? node.SizeDelta.X : null;

    /// <summary>
    /// Zero or less means no height was given: Place.Fill(10) yields a SizeDelta.Y of -20, so the
    /// content decides.
    /// </summary>
    public static float? GivenHeight(RectNode node) =>
        node.SizeDelta.Y > 0 && node.GetEnabled<SizeFitter>() is not { FitsHeight: true } ? node.SizeDelta.Y : null;

    public static float PreferredWidth(RectNode node) =>
        GivenWidth(node) ?? LargestContent(node, 0, static (component, _) => component.MeasureWidth());

    public static float PreferredHeight(RectNode node, float width) =>
        GivenHeight(node) ?? LargestContent(node, width, static (component, room) => component.MeasureHeight(room));

    /// <summary>
    /// Takes the maximum, not the sum, since components share one rectangle: 30, null and 50 give
    /// 50. Without any content the result is 0.
    /// </summary>
    private static float LargestContent(RectNode node, float width, Func<UiComponent, float, float?> measure)
    {
        var largest = 0f;
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is UiComponent { Enabled: true } component)
            {
                largest = MathF.Max(largest, measure(component, width) ?? 0);
            }
        }

        return largest;
    }

    private static void Notify(Node node, Action<UiComponent> step)
    {
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is UiComponent { Enabled: true } component)
            {
                step(component);
            }
        }
    }
}
