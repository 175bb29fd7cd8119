using System.Globalization;
using System.Text;

namespace Calderun.Runtime.Video.RollingCache;

/// <summary>The little of an HTTP request that the loopback server looks at.</summary>
internal sealed record LoopbackRequest(string Method, string Path, string? Range)
{
    private const int HeadLimitBytes = 16 * 1024;

    /// <summary>Reads one request head. Returns null when the peer left early or does not speak HTTP/1.</summary>
    public static async Task<LoopbackRequest?> ReadAsync(Stream stream, CancellationToken token)
    {
        var head = new byte[HeadLimitBytes];
        var length = 0;
        while (length < head.Length && head.AsSpan(0, length).IndexOf("\r\n\r\n"u8) < 0)
        {
            var count = await stream.ReadAsync(head.AsMemory(length), token).ConfigureAwait(false);
            if (count == 0)
            {
                return null;
            }

            length += count;
        }

        return Parse(Encoding.ASCII.GetString(head, 0, length).Split("\r\n"));
    }

    /// <summary>The bytes asked for in a file of that size, or null when the range is malformed, multiple or outside it.</summary>
    public (long Start, long End)? ResolveRange(long size)
    {
        var last = size - 1;
        (long Start, long End)? range =
            string.IsNullOrEmpty(Range) ? (0, last)
            : !Range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) ? null
            : Range["bytes=".Length..].Split('-') switch
            {
                ["", var suffix] when Number(suffix) is { } count => (Math.Max(0, size - count), last),
                [var from, ""] when Number(from) is { } start => (start, last),
                [var from, var to] when (Number(from), Number(to)) is ({ } start, { } end) => (start, Math.Min(end, last)),
                _ => null,
            };
        return range?.Start <= range?.End ? range : null;
    }

    private static long? Number(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static LoopbackRequest? Parse(string[] lines)
    {
        if (lines[0].Split(' ') is not [var method, var path, var version] || !version.StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            return null;
        }

        var range = lines.Skip(1)
            .Select(line => line.Split(':', 2, StringSplitOptions.TrimEntries))
            .LastOrDefault(header => header.Length == 2 && header[0].Equals("Range", StringComparison.OrdinalIgnoreCase));
        return new LoopbackRequest(method, path, range?[1]);
    }
}
