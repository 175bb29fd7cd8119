namespace Calderun.Engine.Ui.Layout;

/// <summary>Sizes its node to its text or to the children that it lays out.</summary>
public sealed class SizeFitter(bool width = false, bool height = true) : UiComponent
{
    public bool FitsWidth => width;

    public bool FitsHeight => height;

    internal override void BeforeLayout()
    {
        if (FitsWidth)
        {
            RectNode.Width = LayoutPass.PreferredWidth(RectNode);
        }

        if (FitsHeight)
        {
            RectNode.Height = LayoutPass.PreferredHeight(RectNode, RectNode.Width);
        }
    }
}

/// <summary>Makes its node the largest that fits into its parent at a ratio of width to height.</summary>
public sealed class AspectFitter : UiComponent
{
    public float Ratio { get; set => Set(ref field, Math.Clamp(value, 0.001f, 1000)); } = 1;

    internal override void BeforeLayout()
    {
        if (!LayoutPass.IsArrangedByParent(RectNode))
        {
            var size = RectNode.ParentRect.WithAspect(Ratio).Size;
            RectNode.Placement = Place.Size(size.X, size.Y);
        }
    }
}
