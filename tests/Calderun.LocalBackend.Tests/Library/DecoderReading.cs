using System.Diagnostics;

namespace Calderun.LocalBackend.Tests.Library;

/// <summary>What the players' own demuxer and decoder, FFmpeg's, read of a film: asked of its program ffprobe.</summary>
internal static class DecoderReading
{
    /// <param name="stream">Such as "a:0" for the first sound track.</param>
    /// <param name="entries">Such as "stream=channels,sample_rate".</param>
    public static Dictionary<string, string> Of(string path, string stream, string entries)
    {
        string[] arguments = ["-v", "error", "-select_streams", stream, "-show_entries", entries, "-of", "default=nw=1", path];
        using var probe = Process.Start(new ProcessStartInfo("ffprobe", arguments) { RedirectStandardOutput = true })!;
        var lines = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        probe.WaitForExit();
        return lines.Select(line => line.Split('=', 2)).ToDictionary(pair => pair[0], pair => pair[1]);
    }
}
