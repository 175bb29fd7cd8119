using Calderun.Engine.Hosting;

namespace Calderun.Engine.Scene;

/// <summary>
/// Behaviour on a node. It is created when its node is first active in a scene, enabled, started before its first update,
/// and then called every frame until it is disabled or destroyed.
/// </summary>
public abstract class Component
{
    private Node? node;
    private CancellationTokenSource? lifetime;
    private List<Routine>? routines;
    private bool destroyRequested;
    private bool started;
    private bool finished;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node yet.");

    public EngineHost Host => node?.Host ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene yet.");

    /// <summary>Whether <see cref="Host"/> may be used. It is false while a scene is still being built.</summary>
    public bool IsInScene => node?.Host is not null;

    public bool Enabled
    {
        get;
        set
        {
            if (field != value)
            {
                node?.Host?.RequireMainThread();
                field = value;
                node?.NotifyComponentSwitched();
                Refresh();
            }
        }
    } = true;

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    public bool IsDestroyed => destroyRequested || node is { IsDestroyed: true };

    /// <summary>Cancelled just before <see cref="OnDestroy"/>.</summary>
    public CancellationToken Lifetime =>
        finished ? new CancellationToken(canceled: true) : LazyInitializer.EnsureInitialized(ref lifetime).Token;

    /// <summary>Components with a lower order receive each callback first.</summary>
    public virtual int ExecutionOrder => 0;

    internal bool IsCreated { get; private set; }

    internal bool IsOnNode => node is not null;

    /// <summary>Removes this component at the end of the frame. Look-ups stop finding it at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        destroyRequested = true;
        if (IsInScene)
        {
            Host.Lifecycle.Defer(Remove);
        }
        else
        {
            Remove();
        }

        void Remove()
        {
            Deactivate();
            FinishDestroy();
            node?.Remove(this);
        }
    }

    /// <summary>
    /// Runs an asynchronous method, usually a loop over <c>Host.NextFrame(token)</c>, until it ends or is stopped.
    /// It stops when the node goes inactive or the component is destroyed.
    /// </summary>
    public Routine StartRoutine(Func<CancellationToken, Task> body)
    {
        var routine = new Routine();
        routines ??= [];
        routines.RemoveAll(other => !other.IsRunning);
        routines.Add(routine);
        Host.Forget(routine.RunAsync(body));
        return routine;
    }

    internal void AttachTo(Node owner) =>
        node = node is null ? owner : throw new InvalidOperationException($"{GetType().Name} is already on \"{node.Name}\".");

    internal void Refresh()
    {
        if (!IsInScene || finished)
        {
            return;
        }

        if (Node.ActiveInHierarchy && !IsCreated && !IsDestroyed)
        {
            IsCreated = true;
            Call(static component => component.OnCreate());
        }

        if (!Node.ActiveInHierarchy)
        {
            StopRoutines();
        }

        SetRunning(IsCreated && Enabled && Node.ActiveInHierarchy && !IsDestroyed);
    }

    internal void Deactivate()
    {
        StopRoutines();
        SetRunning(false);
    }

    internal void FinishDestroy()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        if (IsInScene)
        {
            Call(static component => component.lifetime?.Cancel());
        }

        if (IsCreated)
        {
            Call(static component => component.OnDestroy());
        }
    }

    internal void StartOnce()
    {
        if (!started)
        {
            started = true;
            OnStart();
        }
    }

    internal void Update()
    {
        if (started)
        {
            OnUpdate();
        }
    }

    /// <summary>Runs a callback; a failure is logged and does not reach the other components.</summary>
    internal void Call(Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception exception)
        {
            Host.ReportFailure(exception, GetType().Name);
        }
    }

    /// <summary>
    /// Checks a part that the scene gives this component when it is built. A missing one is logged by name, so that the start
    /// fails with that name and not later, at the part's first use.
    /// </summary>
    protected bool HasPart(object? part, string name)
    {
        if (part is null)
        {
            Host.Log.Error($"ENGINE_MISSING_PART component={GetType().Name} part={name}");
        }

        return part is not null;
    }

    /// <summary>Returns a part that the scene gives this component when it is built, or stops the start, naming the missing part.</summary>
    protected T RequirePart<T>(T? part, string name)
        where T : class =>
        HasPart(part, name) ? part! : throw new MissingPartException(GetType().Name, name);

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnBeforeRender()
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    private void SetRunning(bool running)
    {
        if (running == IsActiveAndEnabled)
        {
            return;
        }

        IsActiveAndEnabled = running;
        if (running)
        {
            Host.Lifecycle.Register(this);
            Call(static component => component.OnEnable());
        }
        else
        {
            Host.Lifecycle.Unregister(this);
            Call(static component => component.OnDisable());
        }
    }

    private void StopRoutines()
    {
        var running = routines;
        routines = null;
        running?.ForEach(routine => routine.Stop());
    }
}
