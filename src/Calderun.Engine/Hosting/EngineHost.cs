using System.Diagnostics;
using Calderun.Engine.Scene;
using Calderun.Engine.Storage;
using Calderun.Engine.Web;

namespace Calderun.Engine.Hosting;

/// <summary>
/// One running application: its scene, time and services, and the frame that drives them. The thread that creates it is
/// the main thread. A window, or a test, decides when each frame runs.
/// </summary>
public partial class EngineHost : IDisposable
{
    private static readonly TimeSpan QuitTimeLimit = TimeSpan.FromSeconds(3);

    // Devices report focus and pause on every frame, and a lambda that captured the value would be allocated on each call.
    private static readonly Action<Component> FocusGained = component => component.OnApplicationFocus(true);
    private static readonly Action<Component> FocusLost = component => component.OnApplicationFocus(false);
    private static readonly Action<Component> Paused = component => component.OnApplicationPause(true);
    private static readonly Action<Component> Resumed = component => component.OnApplicationPause(false);

    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly SynchronizationContext? outerContext = SynchronizationContext.Current;
    private readonly FrameQueue continuations;
    private readonly FrameQueue endOfFrame;
    private readonly List<Action>[] phases = [.. Enum.GetValues<FramePhase>().Select(_ => new List<Action>())];
    private readonly List<Task> quitTasks = [];
    private bool disposed;

    public EngineHost(HostOptions options)
    {
        Clock = options.Clock;
        Time = new FrameTime(Clock);
        Log = options.Log ?? Log.ToConsole(Clock);
        Folders = options.Folders;
        SystemLocale = options.SystemLocale;
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        Package = options.Package;
        Preferences = new Preferences(Path.Combine(Folders.Data, "preferences.json"), Log);
        Resources = new TextResources(options.ResourceAssemblies);
        Http = Services.Add(new HttpHandlerFactory(options.LocalRoute));
        Scene = new SceneRoot(this);
        continuations = new FrameQueue(exception => ReportFailure(exception, "continuation"));
        endOfFrame = new FrameQueue(exception => ReportFailure(exception, "continuation"));
        SynchronizationContext.SetSynchronizationContext(continuations);
    }

    /// <summary>Raised for each exception that a callback or a forgotten task let escape, after it was logged.</summary>
    public event Action<Exception>? UnhandledFailure;

    /// <summary>Tells listeners that are not components that the application gained or lost focus.</summary>
    public event Action<bool>? FocusChanged;

    public SceneRoot Scene { get; }

    public TimeProvider Clock { get; }

    public FrameTime Time { get; }

    public Log Log { get; }

    public AppFolders Folders { get; }

    public string SystemLocale { get; }

    public bool IsDevelopmentBuild { get; }

    public PackageInfo Package { get; }

    public Preferences Preferences { get; }

    public TextResources Resources { get; }

    public HttpHandlerFactory Http { get; }

    public ServiceRegistry Services { get; } = new();

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Whether somebody has asked the application to end; the loop that runs the frames then disposes the host.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    internal ComponentLifecycle Lifecycle { get; } = new();

    /// <summary>Adds work of the engine or the device to every frame.</summary>
    public void On(FramePhase phase, Action work) => phases[(int)phase].Add(work);

    public void RunFrame()
    {
        ClaimContinuations();
        Time.BeginFrame();
        continuations.Collect();
        Run(FramePhase.Input);
        Lifecycle.CallRunning(static component => component.StartOnce());
        Lifecycle.CallRunning(static component => component.Update());
        continuations.RunDue();
        Lifecycle.CallRunning(static component => component.OnLateUpdate());
        Lifecycle.RunDeferred();
        Run(FramePhase.CanvasRebuild);
        Lifecycle.CallRunning(static component => component.OnBeforeRender());
        Run(FramePhase.Render);
        endOfFrame.Collect();
        endOfFrame.RunDue();
    }

    public void SetFocused(bool focused)
    {
        if (focused != IsFocused)
        {
            IsFocused = focused;
            Broadcast(focused ? FocusGained : FocusLost);
            FocusChanged?.Invoke(focused);
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused != IsPaused)
        {
            IsPaused = paused;
            Broadcast(paused ? Paused : Resumed);
        }
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Lets work that must not be lost, such as a last save, finish before the process ends. The wait is limited.</summary>
    public void FinishBeforeQuitting(Task task)
    {
        quitTasks.RemoveAll(other => other.IsCompleted);
        quitTasks.Add(task);
    }

    public void RequireMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("The scene belongs to the main thread; use RunOnMainThreadAsync.");
        }
    }

    /// <summary>Logs a failure by its type alone, because a message may hold an address or a credential.</summary>
    public void ReportFailure(Exception exception, string source)
    {
        Log.Error($"ENGINE_UNHANDLED_EXCEPTION source={source} type={exception.GetType().Name}");
        UnhandledFailure?.Invoke(exception);
    }

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Makes what is awaited on this thread resume in a frame, even if other code has since set a context of its own.</summary>
    protected void ClaimContinuations()
    {
        RequireMainThread();
        SynchronizationContext.SetSynchronizationContext(continuations);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing || disposed)
        {
            return;
        }

        disposed = true;
        QuitRequested = true;
        Broadcast(static component => component.OnApplicationQuit());
        Scene.DestroyChildren();
        Lifecycle.RunDeferred();
        DrainContinuations();
        Preferences.Save();
        Services.Dispose();
        SynchronizationContext.SetSynchronizationContext(outerContext);
    }

    private void Run(FramePhase phase)
    {
        var works = phases[(int)phase];
        for (var i = 0; i < works.Count; i++)
        {
            try
            {
                works[i]();
            }
            catch (Exception exception)
            {
                ReportFailure(exception, phase.ToString());
            }
        }
    }

    // Disabled components hear of focus, pause and quit too, as long as their node is active.
    private void Broadcast(Action<Component> callback)
    {
        var listeners = Scene.FindAll<Component>().Where(component => component.IsCreated && component.Node.ActiveInHierarchy);
        foreach (var component in listeners.OrderBy(component => component.ExecutionOrder))
        {
            component.Call(callback);
        }
    }

    // Cancelled operations need a few turns to run their clean-up, even when no last save is waited for.
    private void DrainContinuations()
    {
        var waited = Stopwatch.StartNew();
        for (var turn = 0; turn < 5 || (quitTasks.Exists(task => !task.IsCompleted) && waited.Elapsed < QuitTimeLimit); turn++)
        {
            continuations.Collect();
            continuations.RunDue();
            Thread.Sleep(1);
        }
    }
}

/// <summary>The points of a frame at which the engine's and the device's own work runs.</summary>
public enum FramePhase
{
    /// <summary>Before any component: devices are read and players deliver their events.</summary>
    Input,

    /// <summary>After the late updates: layouts and UI meshes are brought up to date.</summary>
    CanvasRebuild,

    /// <summary>After the before-render callbacks.</summary>
    Render,
}
