namespace Calderun.Engine.Ui.Layout;

/// <summary>Places the active children of its node.</summary>
public abstract class LayoutGroup : UiComponent
{
    private readonly List<RectNode> items = [];

    public Padding Padding { get; set => Set(ref field, value); }

    /// <summary>Where the children gather when they do not fill the node.</summary>
    public Alignment Alignment { get; set => Set(ref field, value); }

    internal abstract void Arrange();

    private protected List<RectNode> CollectItems()
    {
        items.Clear();
        for (var i = 0; i < Node.Children.Count; i++)
        {
            if (Node.Children[i] is RectNode { ActiveSelf: true, IsDestroyed: false } child && LayoutPass.IsArrangedByParent(child))
            {
                items.Add(child);
            }
        }

        return items;
    }
}
