/*
 * Limits sends with a sliding window over the times of past sends, which one lock guards.
 * TryAcquire both asks and records, while Serialize and Merge carry the times over a restart as
 * one text line each.
 */
using System.Globalization;

namespace Calderun.Core.Application.Analytics;

/// <summary>Allows twelve sends in any minute, across restarts too. Times are Unix milliseconds.</summary>
public sealed class QorvAnalyticsRateGate
{
    private const int SendsPerWindow = 12;
    private const long WindowMs = 60_000;

    private readonly Lock gate = new();
    private List<long> sentAt = [];

    public bool TryAcquire(long nowUnixMs)
    {
        lock (gate)
        {
            // A time leaves the window at an age of exactly 60 000 ms; one ahead of the clock
            // stays and still counts.
            sentAt.RemoveAll(time => nowUnixMs - time >= WindowMs);
            if (sentAt.Count >= SendsPerWindow)
            {
                return false;
            }

            sentAt.Add(nowUnixMs);
            return true;
        }
    }

    public string Serialize()
    {
        lock (gate)
        {
            return string.Join('\n', sentAt.Select(time => FormattableString.Invariant($"R|{time}|1")));
        }
    }

    public void Merge(string? document, long nowUnixMs)
    {
        var times = AnalyticsLines.Split(document).Select(ReadTime).OfType<long>();
        lock (gate)
        {
            // Replaces the times held so far, so a merge after TryAcquire would forget the sends
            // it recorded.
            sentAt = [.. times.Where(time => nowUnixMs - time is >= 0 and < WindowMs).Order().TakeLast(SendsPerWindow)];
        }
    }

    private static long? ReadTime(string[] fields) =>
        fields is ["R", var text, "1"] && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var time) ? time : null;
}
