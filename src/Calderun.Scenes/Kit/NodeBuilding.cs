using Calderun.Engine.Ui.Layout;

namespace Calderun.Scenes.Kit;

/// <summary>Small steps that let a whole panel be written as one nested initializer.</summary>
public static class NodeBuilding
{
    /// <summary>Names a node or component in the middle of a tree, to wire it afterwards.</summary>
    public static T As<T>(this T value, out T name) => name = value;

    public static T Shown<T>(this T node, bool shown)
        where T : Node
    {
        node.SetActive(shown);
        return node;
    }

    public static T Hidden<T>(this T node)
        where T : Node => node.Shown(false);

    /// <summary>Lets a node take the room that its row or column has left.</summary>
    public static T Flexible<T>(this T node, float share = 1)
        where T : Node
    {
        node.GetOrAdd<LayoutElement>().Flexible = share;
        return node;
    }
}
