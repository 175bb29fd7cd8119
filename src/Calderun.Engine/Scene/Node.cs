using System.Collections;
using Calderun.Engine.Hosting;

namespace Calderun.Engine.Scene;

/// <summary>
/// A named place in the scene tree that carries components. A tree is built and wired while detached;
/// its components come to life when it joins a host's scene.
/// </summary>
public partial class Node(string name) : IEnumerable<Node>
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];

    public string Name { get; set; } = name;

    /// <summary>The render layer, 0..31, which cameras and ray tests select by mask.</summary>
    public int Layer { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The host whose scene holds this node, or null while it is detached.</summary>
    public EngineHost? Host { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> on, although the callbacks run at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveInHierarchy { get; private set; } = true;

    public bool ActiveSelf
    {
        get;
        set
        {
            if (field != value)
            {
                RequireMainThread();
                field = value;
                Refresh();
            }
        }
    } = true;

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is not { } parent || value == SiblingIndex)
            {
                return;
            }

            RequireMainThread();
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            parent.OnChildrenChanged();
        }
    }

    /// <summary>The names from the top of the tree down to this node, joined by "/".</summary>
    public string Path => Parent is null or SceneRoot ? Name : $"{Parent.Path}/{Name}";

    public void SetActive(bool active) => ActiveSelf = active;

    public void SetAsLastSibling() => SiblingIndex = (Parent?.children.Count ?? 1) - 1;

    /// <summary>Makes a node the last child, keeping its local pose.</summary>
    public void Add(Node child) => child.SetParent(this);

    public T Add<T>(T component)
        where T : Component
    {
        RequireMainThread();
        component.AttachTo(this);
        components.Add(component);
        OnComponentsChanged();
        component.Refresh();
        return component;
    }

    public T AddChild<T>(T child)
        where T : Node
    {
        Add(child);
        return child;
    }

    public void SetParent(Node parent, bool keepWorldPose = false)
    {
        RequireMainThread();
        parent.RequireMainThread();
        if (parent.IsWithin(this))
        {
            throw new InvalidOperationException($"\"{Name}\" cannot become its own descendant.");
        }

        if (parent == Parent)
        {
            return;
        }

        var (position, rotation, scale) = (Position, Rotation, WorldScale);
        Detach();
        Parent = parent;
        parent.children.Add(this);
        InvalidateWorld();
        OnParentChanged();
        parent.OnChildrenChanged();
        if (keepWorldPose)
        {
            SetPositionAndRotation(position, rotation);
            LocalScale = scale / parent.WorldScale;
        }

        Refresh();
    }

    /// <summary>Whether this node is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsWithin(Node? ancestor) => this == ancestor || (Parent?.IsWithin(ancestor) ?? false);

    /// <summary>Removes this node with all below it at the end of the frame. Look-ups stop finding it at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        RequireMainThread();
        MarkDestroyed();
        if (Host is null)
        {
            FinishDestroy();
        }
        else
        {
            Host.Lifecycle.Defer(FinishDestroy);
        }
    }

    public void DestroyChildren()
    {
        foreach (var child in children.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>Destroys the children and hides them at once, so that they take no room from what is added in their place.</summary>
    public void ClearChildren()
    {
        Array.ForEach([.. children], child => child.SetActive(false));
        DestroyChildren();
    }

    public override string ToString() => Path;

    public IEnumerator<Node> GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Remove(Component component)
    {
        components.Remove(component);
        OnComponentsChanged();
    }

    internal void NotifyComponentSwitched() => OnComponentsChanged();

    private protected void BecomeRootOf(EngineHost host) => Host = host;

    protected void RequireMainThread() => Host?.RequireMainThread();

    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called when a child was added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Called when a component was added, removed, enabled or disabled.</summary>
    protected virtual void OnComponentsChanged()
    {
    }

    /// <summary>Called when <see cref="ActiveSelf"/> may have changed, or <see cref="ActiveInHierarchy"/> or the host has.</summary>
    protected virtual void OnActiveChanged()
    {
    }

    // The whole subtree learns its new state before any callback runs, so that callbacks see a consistent scene.
    private void Refresh()
    {
        var affected = new List<Component>();
        Propagate(affected, isOrigin: true);
        foreach (var component in affected.OrderBy(component => component.ExecutionOrder))
        {
            component.Refresh();
        }
    }

    private void Propagate(List<Component> affected, bool isOrigin)
    {
        var active = ActiveSelf && (Parent?.ActiveInHierarchy ?? true);
        var host = Parent?.Host ?? Host;
        var changed = active != ActiveInHierarchy || host != Host;
        (ActiveInHierarchy, Host) = (active, host);
        if (changed || isOrigin)
        {
            OnActiveChanged();
        }

        if (changed)
        {
            affected.AddRange(components);
            foreach (var child in children)
            {
                child.Propagate(affected, isOrigin: false);
            }
        }
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in children)
        {
            child.MarkDestroyed();
        }
    }

    private void FinishDestroy()
    {
        var doomed = SelfAndDescendants(this).SelectMany(node => node.components).ToList();
        doomed.ForEach(component => component.Deactivate());
        doomed.ForEach(component => component.FinishDestroy());
        Detach();

        static IEnumerable<Node> SelfAndDescendants(Node node) => node.children.SelectMany(SelfAndDescendants).Prepend(node);
    }

    private void Detach()
    {
        if (Parent is { } parent)
        {
            Parent = null;
            parent.children.Remove(this);
            parent.OnChildrenChanged();
        }
    }
}
