namespace Calderun.LocalBackend.Library;

/// <summary>
/// Tells the one who listens how far a step of measuring is, once it has gone on for a while: then at most four times a second, and
/// at its end. The films are played on several threads at once, each of which may tell.
/// </summary>
internal sealed class MeasuringReport(LibraryMeasuring options)
{
    private static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(250);

    private readonly TimeProvider clock = options.Clock;
    private readonly Lock gate = new();
    private long started;
    private long? lastReport;

    public void Begin()
    {
        lock (gate)
        {
            (started, lastReport) = (clock.GetTimestamp(), null);
        }
    }

    public void Tell(MeasuringProgress progress)
    {
        lock (gate)
        {
            var now = clock.GetTimestamp();
            if (options.Progress is null
                || clock.GetElapsedTime(started, now) < options.QuietFor
                || (lastReport is { } last && clock.GetElapsedTime(last, now) < ReportEvery))
            {
                return;
            }

            lastReport = now;
            options.Progress(progress);
        }
    }

    // A line that was begun is ended, however quickly the rest went.
    public void End(MeasuringProgress progress)
    {
        lock (gate)
        {
            if (lastReport is not null)
            {
                options.Progress?.Invoke(progress);
            }
        }
    }
}
