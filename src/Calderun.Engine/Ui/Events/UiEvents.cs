using Calderun.Engine.Scene;

namespace Calderun.Engine.Ui.Events;

/// <summary>Delivers events to the running components of a node, and finds the node that an event bubbles up to.</summary>
public static class UiEvents
{
    /// <summary>The nearest node, from this one upward, with a running component of the kind.</summary>
    public static Node? FindTarget<T>(Node? node, Func<T, bool>? accepts = null)
        where T : class
    {
        while (node is not null && !Handlers<T>(node).Any(handler => accepts?.Invoke(handler) ?? true))
        {
            node = node.Parent;
        }

        return node;
    }

    /// <summary>Sends a submit event to a node, and says whether anything there heard it.</summary>
    public static bool Submit(Node? node) => Send<ISubmitHandler>(node, static handler => handler.OnSubmit());

    internal static bool Send<T>(Node? node, Action<T> deliver)
        where T : class
    {
        var handlers = Handlers<T>(node);
        Deliver(handlers, deliver);
        return handlers.Count > 0;
    }

    internal static List<T> Handlers<T>(Node? node)
        where T : class =>
        [.. node?.Components.Where(component => component.IsActiveAndEnabled && !component.IsDestroyed).OfType<T>() ?? []];

    /// <summary>Also reaches handlers that were disabled since they were found, so that none stays hovered or pressed.</summary>
    internal static void Deliver<T>(IEnumerable<T> handlers, Action<T> deliver)
        where T : class
    {
        foreach (var handler in handlers)
        {
            if (handler is Component { IsDestroyed: false } component)
            {
                component.Call(_ => deliver(handler));
            }
        }
    }
}
