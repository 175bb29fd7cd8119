namespace Calderun.Engine.Scene;

// Look-ups include inactive nodes and leave out destroyed ones. The type sought may be an interface.
public partial class Node
{
    /// <summary>The node at a path of child names joined by "/".</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var name in path.Split('/'))
        {
            node = node?.children.Find(child => child.Name == name && !child.IsDestroyed);
        }

        return node;
    }

    /// <summary>This node and all below it, parents before their children.</summary>
    public IEnumerable<Node> Subtree() => IsDestroyed ? [] : children.SelectMany(child => child.Subtree()).Prepend(this);

    public T? Get<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T found && !component.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public T GetOrAdd<T>()
        where T : Component, new() => Get<T>() ?? Add(new T());

    /// <summary>The nearest component of a type on this node or above it.</summary>
    public T? GetInParent<T>()
        where T : class => Get<T>() ?? Parent?.GetInParent<T>();

    /// <summary>The first component of a type on this node or below it.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        var found = Get<T>();
        for (var i = 0; found is null && i < children.Count; i++)
        {
            found = children[i].GetInChildren<T>();
        }

        return found;
    }

    public List<T> GetAllInChildren<T>()
        where T : class => [.. Subtree().SelectMany(node => node.components).Where(component => !component.IsDestroyed).OfType<T>()];
}
