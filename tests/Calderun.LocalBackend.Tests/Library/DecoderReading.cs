using System.Diagnostics;

namespace Calderun.LocalBackend.Tests.Library;

/// <summary>What the players' own demuxer and decoder, FFmpeg's, read of a film: asked of its program ffprobe.</summary>
internal static class DecoderReading
{
    /// <param name="stream">Such as "v:0" for the first picture track.</param>
    /// <param name="entries">Such as "stream=width,height".</param>
    public static Dictionary<string, string> Of(string path, string stream, string entries) => Streams(path, stream, entries)[0];

    /// <summary>The sound track that the players choose: the first that the file marks as the default, or else the first.</summary>
    public static Dictionary<string, string> OfPlayedSound(string path, string entries)
    {
        var sounds = Streams(path, "a", $"{entries}:stream_disposition=default");
        return sounds.Find(sound => sound["disposition:default"] == "1") ?? sounds[0];
    }

    private static List<Dictionary<string, string>> Streams(string path, string stream, string entries)
    {
        string[] arguments = ["-v", "error", "-select_streams", stream, "-show_entries", entries, "-of", "compact=p=0", path];
        using var probe = Process.Start(new ProcessStartInfo("ffprobe", arguments) { RedirectStandardOutput = true })!;
        var lines = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        probe.WaitForExit();

        // A nested section, such as the side data of a stream, is named among the figures without a value.
        return [.. lines.Select(line => line.Split('|').Select(pair => pair.Split('=', 2)).Where(pair => pair.Length == 2)
            .ToDictionary(pair => pair[0], pair => pair[1]))];
    }
}
