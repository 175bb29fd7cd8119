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

/// <summary>How a node keeps its proportions.</summary>
public enum AspectMode
{
    FitInParent,
    CoverParent,
    WidthControlsHeight,
}

/// <summary>Keeps its node at a ratio of width to height.</summary>
public sealed class AspectFitter(AspectMode mode = AspectMode.FitInParent) : UiComponent
{
    public AspectMode Mode => mode;

    public float Ratio { get; set => Set(ref field, Math.Clamp(value, 0.001f, 1000)); } = 1;

    internal override float? MeasureHeight(float width) => Mode == AspectMode.WidthControlsHeight ? width / Ratio : null;

    internal override void BeforeLayout()
    {
        if (LayoutPass.IsArrangedByParent(RectNode))
        {
            return;
        }

        if (Mode == AspectMode.WidthControlsHeight)
        {
            RectNode.Height = RectNode.Width / Ratio;
            return;
        }

        var size = RectNode.ParentRect.WithAspect(Ratio, cover: Mode == AspectMode.CoverParent).Size;
        RectNode.Placement = Place.Size(size.X, size.Y);
    }
}
