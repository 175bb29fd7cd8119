using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui;

/// <summary>A component of a <see cref="Ui.RectNode"/>, which may take part in layout.</summary>
public abstract class UiComponent : Component
{
    public RectNode RectNode =>
        Node as RectNode ?? throw new InvalidOperationException($"{GetType().Name} needs a RectNode, and \"{Node.Path}\" is none.");

    /// <summary>The width its content would like, if it has content.</summary>
    internal virtual float? MeasureWidth() => null;

    internal virtual float? MeasureHeight(float width) => null;

    /// <summary>Called before the node's children are laid out, to size the node itself.</summary>
    internal virtual void BeforeLayout()
    {
    }

    /// <summary>Called when everything under the node has its final size.</summary>
    internal virtual void AfterLayout()
    {
    }

    /// <summary>Stores a value and, if it is new, has the canvas laid out and drawn again.</summary>
    protected bool Set<T>(ref T target, T value)
    {
        if (EqualityComparer<T>.Default.Equals(target, value))
        {
            return false;
        }

        Invalidate();
        target = value;
        return true;
    }

    protected void Invalidate()
    {
        if (IsOnNode)
        {
            Node.Host?.RequireMainThread();
            RectNode.Invalidate();
        }
    }
}

/// <summary>Finds the components that count.</summary>
internal static class EnabledComponents
{
    /// <summary>The node's first enabled component of a type, whether or not the node is active.</summary>
    public static T? GetEnabled<T>(this Node node)
        where T : class
    {
        for (var i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is T found and Component { Enabled: true, IsDestroyed: false })
            {
                return found;
            }
        }

        return null;
    }
}
