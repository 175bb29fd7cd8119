namespace Calderun.Engine.Ui.Layout;

/// <summary>Tells a row, column or grid how to treat this node.</summary>
public sealed class LayoutElement : UiComponent
{
    /// <summary>Leaves the node where its own placement puts it.</summary>
    public bool IgnoreLayout { get; set => Set(ref field, value); }

    /// <summary>The node's share of the room left over along its row or column.</summary>
    public float Flexible { get; set => Set(ref field, value); }
}
