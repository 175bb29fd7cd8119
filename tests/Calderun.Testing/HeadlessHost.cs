using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Calderun.Engine.Hosting;
using Calderun.Engine.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Calderun.Testing;

/// <summary>
/// The real frame loop without a window, on a clock that moves only when frames are stepped. The test's thread is the main
/// thread, so a test that uses it is synchronous. An exception that escapes a callback fails the test.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly TemporaryFolder? ownFolder;
    private readonly ConcurrentQueue<string> logLines;

    /// <param name="configure">Changes the options: <c>o => o with { LocalRoute = backend.Route }</c>.</param>
    /// <param name="dataFolder">A folder that outlives the host, to test a restart. By default it has a temporary one.</param>
    public HeadlessHost(Func<HostOptions, HostOptions>? configure = null, string? dataFolder = null)
        : this(configure ?? (options => options), dataFolder, dataFolder is null ? new TemporaryFolder() : null, new())
    {
    }

    private HeadlessHost(
        Func<HostOptions, HostOptions> configure, string? dataFolder, TemporaryFolder? ownFolder, ConcurrentQueue<string> lines)
        : base(configure(new HostOptions(AppFolders.Within(dataFolder ?? ownFolder!.Path))
        {
            Clock = new FakeTimeProvider(DateTimeOffset.UtcNow),
            Log = new Log((_, line) => lines.Enqueue(line)),
            SystemLocale = "en-US",
        }))
    {
        this.ownFolder = ownFolder;
        logLines = lines;
        UnhandledFailure += Failures.Enqueue;
    }

    public IReadOnlyCollection<string> LogLines => logLines;

    /// <summary>Escaped exceptions not yet thrown by a step. A test that expects one calls <c>RunFrame</c> and looks here.</summary>
    public ConcurrentQueue<Exception> Failures { get; } = new();

    /// <summary>The lines of the log that contain a text.</summary>
    public List<string> Logged(string text) => [.. logLines.Where(line => line.Contains(text, StringComparison.Ordinal))];

    public void Step(int frames = 1, double frameSeconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            ((FakeTimeProvider)Clock).Advance(TimeSpan.FromSeconds(frameSeconds));
            RunFrame();
            ThrowIfFailed();
        }
    }

    /// <summary>Steps through a stretch of time as fast as possible. Real servers and decoders do not keep up with it.</summary>
    public void Advance(double seconds, double frameSeconds = FrameSeconds) =>
        Step((int)Math.Ceiling((seconds / frameSeconds) - 1e-9), frameSeconds);

    /// <summary>
    /// Steps until a condition holds. The clock never runs ahead of real time here, so that a slow machine cannot make the
    /// application's time-outs fire on real servers and decoders.
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 60, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Still waiting for {what}. The log ends with:\n{string.Join('\n', logLines.TakeLast(30))}");
            }

            var frameEnd = waited.Elapsed + TimeSpan.FromSeconds(FrameSeconds);
            Step();
            if (!condition() && frameEnd - waited.Elapsed is { Ticks: > 0 } rest)
            {
                Thread.Sleep(rest);
            }
        }
    }

    /// <summary>
    /// Steps through a stretch of the host's clock, never ahead of real time. A test that then finds that something did not happen
    /// has given the application every frame of that stretch, and the servers and decoders at least as long.
    /// </summary>
    public void StepFor(double seconds)
    {
        var end = Clock.GetUtcNow().AddSeconds(seconds);
        StepUntil(() => Clock.GetUtcNow() >= end, what: $"{seconds} s of the host's clock");
    }

    public void StepUntilLogged(string text) => StepUntil(() => Logged(text).Count > 0, what: $"\"{text}\" in the log");

    /// <summary>Starts an operation and steps until it ends, passing on its result or its exception.</summary>
    public T Run<T>(Func<Task<T>> operation, double timeoutSeconds = 60, [CallerArgumentExpression(nameof(operation))] string what = "") =>
        RunToEnd(operation, timeoutSeconds, what).GetAwaiter().GetResult();

    public void Run(Func<Task> operation, double timeoutSeconds = 60, [CallerArgumentExpression(nameof(operation))] string what = "") =>
        RunToEnd(operation, timeoutSeconds, what).GetAwaiter().GetResult();

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        ownFolder?.Dispose();
        ThrowIfFailed();
    }

    private TTask RunToEnd<TTask>(Func<TTask> operation, double timeoutSeconds, string what)
        where TTask : Task
    {
        ClaimContinuations();
        var task = operation();
        StepUntil(() => task.IsCompleted, timeoutSeconds, what);
        return task;
    }

    private void ThrowIfFailed()
    {
        if (Failures.TryDequeue(out var failure))
        {
            Failures.Clear();
            throw new InvalidOperationException("An exception escaped a callback.", failure);
        }
    }
}
