/*
 * Adds up the requests, waits and bytes that a RangeReader reports, and keeps the highest byte
 * count of any one clock second.
 */
namespace Calderun.Desktop.Video.Sources;

/// <summary>The network figures of one reader, written by it and read by anyone.</summary>
public sealed class TransferMeter
{
    private long currentSecond;
    private long bytesThisSecond;

    public long Bytes { get; private set; }

    public long PeakBytesPerSecond { get; private set; }

    public int Requests { get; private set; }

    public TimeSpan TotalWait { get; private set; }

    public TimeSpan LongestWait { get; private set; }

    internal void CountRequest(TimeSpan wait)
    {
        Requests++;
        TotalWait += wait;
        LongestWait = wait > LongestWait ? wait : LongestWait;
    }

    internal void CountBytes(int count)
    {
        var second = Environment.TickCount64 / 1000;
        // After 300 and 200 bytes in one second and 100 in the next, this holds 100 and the peak
        // stays 500.
        bytesThisSecond = second == currentSecond ? bytesThisSecond + count : count;
        currentSecond = second;
        Bytes += count;
        PeakBytesPerSecond = Math.Max(PeakBytesPerSecond, bytesThisSecond);
    }
}
