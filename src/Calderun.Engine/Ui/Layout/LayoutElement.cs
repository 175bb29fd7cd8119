namespace Calderun.Engine.Ui.Layout;

/// <summary>Tells a row, column or fitter how to size this node, in place of its own size or its content's.</summary>
public sealed class LayoutElement : UiComponent
{
    /// <summary>Leaves the node where its own placement puts it.</summary>
    public bool IgnoreLayout { get; set => Set(ref field, value); }

    public float MinWidth { get; set => Set(ref field, value); }

    public float MinHeight { get; set => Set(ref field, value); }

    public float? PreferredWidth { get; set => Set(ref field, value); }

    public float? PreferredHeight { get; set => Set(ref field, value); }

    /// <summary>The node's share of the room left over along its row or column.</summary>
    public float Flexible { get; set => Set(ref field, value); }
}
