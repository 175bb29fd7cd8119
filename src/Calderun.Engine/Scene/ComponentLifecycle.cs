/*
 * Component.SetRunning registers a component just before OnEnable and unregisters it just before
 * OnDisable. CallRunning passes one callback at a time over the registered ones, while
 * Component.Destroy queues its removal here until RunDeferred carries it out.
 */
namespace Calderun.Engine.Scene;

/// <summary>Keeps the running components in execution order, calls them, and carries out deferred destruction.</summary>
internal sealed class ComponentLifecycle
{
    private readonly List<Component> running = [];
    private readonly List<Component> snapshot = [];
    private readonly Queue<Action> deferred = new();
    private bool snapshotIsStale;

    public void Register(Component component)
    {
        // Searching from the end puts a newcomer behind its equals: order 0 goes into [-1, 0, 5]
        // at index 2.
        var index = running.Count;
        while (index > 0 && running[index - 1].ExecutionOrder > component.ExecutionOrder)
        {
            index--;
        }

        running.Insert(index, component);
        snapshotIsStale = true;
    }

    public void Unregister(Component component)
    {
        running.Remove(component);
        snapshotIsStale = true;
    }

    public void CallRunning(Action<Component> callback)
    {
        // Callbacks enable and disable components, so the walk goes over a copy.
        if (snapshotIsStale)
        {
            snapshot.Clear();
            snapshot.AddRange(running);
            snapshotIsStale = false;
        }

        foreach (var component in snapshot)
        {
            // An earlier callback in this walk may have disabled or destroyed a component that the
            // copy still holds.
            if (component.IsActiveAndEnabled && !component.IsDestroyed)
            {
                component.Call(callback);
            }
        }
    }

    public void Defer(Action destruction) => deferred.Enqueue(destruction);

    public void RunDeferred()
    {
        // Actions queued by a running action, such as a Destroy called from OnDestroy, run in this
        // same loop.
        while (deferred.TryDequeue(out var destruction))
        {
            destruction();
        }
    }
}
