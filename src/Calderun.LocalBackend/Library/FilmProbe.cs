using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Calderun.LocalBackend.Library;

/// <summary>What the players' demuxer reads of a film's frames, once its first frames have decoded.</summary>
internal sealed record PlayedFilm(long Frames, double FrameRate, long DurationMs);

/// <summary>
/// Asks the demuxer and decoder that the players are built on, FFmpeg's, through its program ffprobe, whether a film opens and its
/// first frames decode. A header can be well formed and still point at bytes that no decoder takes, and only a decoder can tell.
/// </summary>
internal static class FilmProbe
{
    private const string Program = "ffprobe";
    private const string Undecoded = "the players cannot open it or decode its first frames";

    // Packets of each track: a key frame and a few that refer to it.
    private const int FirstPackets = 5;

    // The answer names a few figures of one track; anything longer is not an answer.
    private const int MaximumAnswerBytes = 64 * 1024;

    // Decoding the first frames of the largest film takes about a second on a busy machine.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <exception cref="BackendException">The program is missing or cannot run, which says nothing of the films.</exception>
    public static void RequireRunnable(CancellationToken token)
    {
        if (Run(["-version"], token) is not { Exit: 0 })
        {
            throw new BackendException($"Checking that the library's films play needs the program {Program} (from ffmpeg), which cannot run here.");
        }
    }

    /// <exception cref="InvalidDataException">The players cannot open the film, or its first frames do not decode.</exception>
    public static PlayedFilm Play(string path, CancellationToken token)
    {
        // The prefix keeps a name that looks like an option or another protocol a name of a file.
        var answer = Run(
            [
                "-v", "error", "-of", "json", "-select_streams", "v:0", "-count_frames", "-read_intervals", $"%+#{FirstPackets}",
                "-show_entries", "stream=nb_frames,avg_frame_rate,duration,nb_read_frames:format=duration", $"file:{path}",
            ],
            token);
        token.ThrowIfCancellationRequested();
        if (answer is not { Exit: 0, Complained: false, Output: { } output })
        {
            throw new InvalidDataException(Undecoded);
        }

        return Read(output);
    }

    private static PlayedFilm Read(byte[] output)
    {
        try
        {
            using var document = JsonDocument.Parse(output);
            var stream = document.RootElement.GetProperty("streams")[0];
            var frames = Number(stream, "nb_frames");
            if (frames is not > 0 || (Number(stream, "nb_read_frames") ?? 0) < Math.Min(frames.Value, FirstPackets))
            {
                throw new InvalidDataException(Undecoded);
            }

            var seconds = Number(stream, "duration") ?? Number(document.RootElement.GetProperty("format"), "duration") ?? 0;
            var rate = Math.Round(Rate(stream) ?? frames.Value / seconds, 3);
            if (seconds < 0.001 || !double.IsFinite(rate) || rate <= 0)
            {
                throw new InvalidDataException("the players read no frame rate or no duration in it");
            }

            return new PlayedFilm((long)frames.Value, rate, (long)Math.Round(seconds * 1000));
        }
        catch (Exception malformed) when (malformed is JsonException or KeyNotFoundException or IndexOutOfRangeException or InvalidOperationException)
        {
            throw new InvalidDataException(Undecoded, malformed);
        }
    }

    // The program writes its figures as texts, and "N/A" where it has none.
    private static double? Number(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value)
        && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? number
            : null;

    private static double? Rate(JsonElement stream)
    {
        var parts = stream.TryGetProperty("avg_frame_rate", out var rate) ? rate.GetString()?.Split('/') : null;
        return parts is [var count, var seconds]
            && double.TryParse(count, CultureInfo.InvariantCulture, out var frames)
            && double.TryParse(seconds, CultureInfo.InvariantCulture, out var span)
            && frames > 0 && span > 0
                ? frames / span
                : null;
    }

    // Its words go nowhere: that the decoder complained is all that the loader needs to know.
    private static (int Exit, byte[]? Output, bool Complained)? Run(string[] arguments, CancellationToken token)
    {
        using var process = Start(arguments);
        if (process is null)
        {
            return null;
        }

        // On a thread of its own rather than the pool's: while many films are played at once, the pool's threads all wait here.
        var complained = false;
        var complaints = new Thread(() => complained = Drain(process.StandardError.BaseStream)) { IsBackground = true };
        complaints.Start();
        using var tooLong = new Timer(_ => Kill(process), null, Patience, Timeout.InfiniteTimeSpan);
        using var stop = token.Register(() => Kill(process));
        var output = ReadBounded(process);
        complaints.Join();
        process.WaitForExit();
        return (process.ExitCode, output, complained);
    }

    private static Process? Start(string[] arguments)
    {
        var start = new ProcessStartInfo(Program, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            var process = Process.Start(start);
            process?.StandardInput.Close();
            return process;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    private static byte[]? ReadBounded(Process process)
    {
        using var answer = new MemoryStream();
        var block = new byte[8192];
        int count;
        while ((count = process.StandardOutput.BaseStream.Read(block)) > 0)
        {
            answer.Write(block, 0, count);
            if (answer.Length > MaximumAnswerBytes)
            {
                Kill(process);
                return null;
            }
        }

        return answer.ToArray();
    }

    // Whether anything was written, which is all that is kept of it.
    private static bool Drain(Stream complaints)
    {
        var block = new byte[4096];
        var any = false;
        while (complaints.Read(block) > 0)
        {
            any = true;
        }

        return any;
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }
}
