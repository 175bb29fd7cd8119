using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Calderun.LocalBackend.Library;

/// <summary>What the players' demuxer and decoder read of a film, once its first pictures have decoded.</summary>
internal sealed record PlayedFilm(int Width, int Height, int BitDepth, double FrameRate, long DurationMs);

/// <summary>A probe that gave no answer for a reason that is not the film's: it did not start, took too long or was stopped.</summary>
internal sealed class UnansweredProbeException(string reason) : Exception(reason);

/// <summary>
/// Asks the demuxer and decoder that the players are built on, FFmpeg's, through its program ffprobe, whether a film opens and its
/// first pictures decode. A header can be well formed and still point at bytes that no decoder takes, and only a decoder can tell.
/// </summary>
internal static partial class FilmProbe
{
    private const string Program = "ffprobe";
    private const string Undecoded = "the players cannot open it or decode its first frames";
    private const string Anew = "copy it again whole, or export it anew";

    // Pictures that the players show from the start, a key frame and a few that refer to it. An edit list may hide the packets
    // before a cut, and those are decoded too but never shown, so the packets are counted up to the fifth that is shown.
    private const int FirstPictures = 5;

    // Further than the longest distance between key frames that any encoder makes by default.
    private const int MostPacketsBeforeAPicture = 4096;

    // A line for each packet looked at, and a few figures of one track; anything longer is not an answer.
    private const int MaximumAnswerBytes = 1024 * 1024;

    // Enough of the decoder's first complaint to tell what it is.
    private const int MaximumComplaintLength = 160;

    // Decoding the first frames of the largest film takes about a second on a busy machine.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private enum Outcome
    {
        Answered,
        NotStarted,
        TimedOut,
        Stopped,
        TooLong,
    }

    /// <exception cref="BackendException">The program is missing or cannot run, which says nothing of the films.</exception>
    /// <exception cref="OperationCanceledException">The start was stopped while the program ran.</exception>
    public static void RequireRunnable(CancellationToken token)
    {
        // A signal meant for the whole start, Ctrl-C in its terminal, reaches the program as well.
        var answer = Run(["-version"], token);
        if (answer.Outcome is not Outcome.Answered)
        {
            token.ThrowIfCancellationRequested();
            answer = Run(["-version"], token);
        }

        token.ThrowIfCancellationRequested();
        if (answer is not { Outcome: Outcome.Answered, Exit: 0 })
        {
            throw new BackendException($"Checking that the library's films play needs the program {Program} (from ffmpeg), which cannot run here.");
        }
    }

    /// <exception cref="UnansweredProbeException">The probe gave no answer, for a reason that is not the film's.</exception>
    /// <exception cref="InvalidDataException">The players cannot open the film, or its first pictures do not decode.</exception>
    public static PlayedFilm Play(string path, CancellationToken token)
    {
        // The prefix keeps a name that looks like an option or another protocol a name of a file.
        var read = Ask(
            path,
            [
                "-read_intervals", $"%+#{MostPacketsBeforeAPicture}",
                "-show_entries",
                "packet=flags:stream=width,height,pix_fmt,nb_frames,avg_frame_rate,duration,color_transfer,color_primaries"
                + ":stream_side_data=rotation:format=duration",
            ],
            token);
        var stream = read.Single("stream");
        RequireShownAsStored(stream);
        var (packets, shown) = PacketsToDecode(read);
        var frames = stream.Number("nb_frames") ?? 0;
        if (shown < Math.Min(FirstPictures, frames))
        {
            var among = packets < MostPacketsBeforeAPicture ? frames : packets;
            var first = packets < MostPacketsBeforeAPicture ? "" : "first ";
            var only = shown == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"only {shown}");
            throw new InvalidDataException(
                string.Create(CultureInfo.InvariantCulture, $"{Undecoded}: the demuxer gives {only} of its {first}{among:N0} frames to show; {Anew}"));
        }

        var decoded = Ask(path, ["-count_frames", "-read_intervals", $"%+#{packets}", "-show_entries", "stream=nb_read_frames"], token);
        if (decoded.Single("stream").Number("nb_read_frames") is not >= 1)
        {
            throw new InvalidDataException($"{Undecoded}: its first frames decode to no picture; {Anew}");
        }

        return Figures(stream, read.Single("format"));
    }

    // Packets that an edit list leaves out are marked to be decoded and dropped.
    private static (int Packets, int Shown) PacketsToDecode(Answer read)
    {
        var (packets, shown) = (0, 0);
        foreach (var packet in read.All("packet"))
        {
            packets++;
            if (!packet.Text("flags").Contains('D', StringComparison.Ordinal) && ++shown == FirstPictures)
            {
                break;
            }
        }

        return (packets, shown);
    }

    private static PlayedFilm Figures(Section stream, Section format)
    {
        var (width, height) = (stream.Number("width") ?? 0, stream.Number("height") ?? 0);
        if (width < 1 || height < 1)
        {
            throw new InvalidDataException($"{Undecoded}: its decoder reads no picture size");
        }

        // A header may understate the picture, and the players meet the size that the decoder reads.
        Mp4Reader.RequireShowable((long)width, (long)height);

        var frames = stream.Number("nb_frames") ?? 0;
        var seconds = stream.Number("duration") ?? format.Number("duration") ?? 0;
        var rate = Mp4Reader.Rounded(Rate(stream.Text("avg_frame_rate")) ?? frames / seconds);
        if (seconds < 0.001 || !double.IsFinite(rate) || rate <= 0)
        {
            throw new InvalidDataException("the players read no frame rate or no duration in it");
        }

        var (wide, high) = ((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue));
        return new PlayedFilm(wide, high, BitDepth(stream.Text("pix_fmt")), rate, (long)Math.Round(seconds * 1000));
    }

    // The decoder names the form of its pictures with the bits of each sample, such as "yuv420p10le", or none for eight.
    private static int BitDepth(string pixelFormat) =>
        SampleBits().Match(pixelFormat) is { Success: true } bits ? int.Parse(bits.Groups[1].Value, CultureInfo.InvariantCulture) : 8;

    private static double? Rate(string rate) =>
        rate.Split('/') is [var count, var seconds]
        && double.TryParse(count, CultureInfo.InvariantCulture, out var frames)
        && double.TryParse(seconds, CultureInfo.InvariantCulture, out var span)
        && frames > 0 && span > 0
            ? frames / span
            : null;

    private static Answer Ask(string path, string[] entries, CancellationToken token)
    {
        var answer = Run(["-v", "error", "-of", "compact", "-select_streams", "v:0", .. entries, $"file:{path}"], token);
        token.ThrowIfCancellationRequested();
        return answer switch
        {
            { Outcome: Outcome.NotStarted } => throw new UnansweredProbeException($"{Program} could not start"),
            { Outcome: Outcome.TimedOut } => throw new UnansweredProbeException(
                string.Create(CultureInfo.InvariantCulture, $"{Program} did not answer within {Patience.TotalSeconds:0} s")),
            { Outcome: Outcome.Stopped } => throw new UnansweredProbeException($"{Program} was stopped by signal {answer.Exit - 128}"),
            { Outcome: Outcome.TooLong } => throw new InvalidDataException($"{Undecoded}: {Program} answered at a length that no film needs"),
            { Complaint: { } complaint } => throw new InvalidDataException($"{Undecoded}: {Cleaned(complaint, path)}; {Anew}"),
            { Exit: not 0 } => throw new InvalidDataException(
                string.Create(CultureInfo.InvariantCulture, $"{Undecoded}: {Program} ended with status {answer.Exit}")),
            _ => answer,
        };
    }

    // The decoder names the file by its path, which says nothing that the owner does not know, and itself by an address in memory.
    private static string Cleaned(string complaint, string path)
    {
        var text = complaint.Replace($"file:{path}", "", StringComparison.Ordinal).Replace(path, "", StringComparison.Ordinal);
        text = Address().Replace(text, "");
        text = ControlCharacter().Replace(text, " ").Trim(' ', ':', '.');
        text = text.Length > MaximumComplaintLength ? text[..MaximumComplaintLength] + "…" : text;
        return text.Length > 0 ? text : "the decoder complained";
    }

    private static Answer Run(string[] arguments, CancellationToken token)
    {
        using var process = Start(arguments);
        if (process is null)
        {
            return new Answer(Outcome.NotStarted, -1, "", null);
        }

        // Disposing the process leaves the pipes that were read open until the collector finds them, two for every probe.
        using var answers = process.StandardOutput;
        using var complaints = process.StandardError;

        // On a thread of its own rather than the pool's: while many films are played at once, the pool's threads all wait here.
        string? complaint = null;
        var listener = new Thread(() => complaint = FirstLine(complaints.BaseStream)) { IsBackground = true };
        listener.Start();
        var timedOut = false;
        using var tooLong = new Timer(_ => timedOut = Kill(process), null, Patience, Timeout.InfiniteTimeSpan);
        using var stop = token.Register(() => Kill(process));
        var output = ReadBounded(process, answers.BaseStream);
        listener.Join();
        process.WaitForExit();
        var outcome = (timedOut, output, process.ExitCode) switch
        {
            (true, _, _) => Outcome.TimedOut,
            (_, null, _) => Outcome.TooLong,

            // A process that a signal ends has the signal's number above 128 as its status.
            (_, _, > 128) => Outcome.Stopped,
            _ => Outcome.Answered,
        };
        return new Answer(outcome, process.ExitCode, output ?? "", complaint);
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

    private static string? ReadBounded(Process process, Stream answers)
    {
        using var answer = new MemoryStream();
        var block = new byte[8192];
        int count;
        while ((count = answers.Read(block)) > 0)
        {
            answer.Write(block, 0, count);
            if (answer.Length > MaximumAnswerBytes)
            {
                Kill(process);
                return null;
            }
        }

        return Encoding.UTF8.GetString(answer.GetBuffer(), 0, (int)answer.Length);
    }

    // The first line is the decoder's first complaint, and the rest is read only so that the program never waits to write it.
    private static string? FirstLine(Stream complaints)
    {
        var first = new List<byte>();
        var block = new byte[4096];
        var (any, ended) = (false, false);
        int count;
        while ((count = complaints.Read(block)) > 0)
        {
            any = true;
            for (var at = 0; at < count && !ended && first.Count < MaximumComplaintLength * 4; at++)
            {
                ended = block[at] == (byte)'\n';
                if (!ended)
                {
                    first.Add(block[at]);
                }
            }
        }

        return any ? Encoding.UTF8.GetString([.. first]) : null;
    }

    private static bool Kill(Process process)
    {
        try
        {
            process.Kill();
            return true;
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
            return false;
        }
    }

    [GeneratedRegex(@"([0-9]{1,2})[lb]e\z")]
    private static partial Regex SampleBits();

    [GeneratedRegex(@" @ 0x[0-9a-fA-F]+")]
    private static partial Regex Address();

    [GeneratedRegex(@"[\p{Cc}\p{Cf}\p{Zl}\p{Zp}]+")]
    private static partial Regex ControlCharacter();

    /// <summary>The program's answer, in its compact form of one section a line.</summary>
    private sealed record Answer(Outcome Outcome, int Exit, string Output, string? Complaint)
    {
        public IEnumerable<Section> All(string name) => Output.Split('\n')
            .Where(line => line.StartsWith(name + "|", StringComparison.Ordinal))
            .Select(line => new Section(line));

        public Section Single(string name) =>
            All(name).FirstOrDefault() ?? throw new InvalidDataException($"{Undecoded}: {Program} gave no {name} of it");
    }

    /// <summary>One section of the answer, such as a packet or the picture's track, with its figures.</summary>
    private sealed class Section(string line)
    {
        private readonly Dictionary<string, string> values = line.Split('|').Skip(1)
            .Select(pair => pair.Split('=', 2))
            .Where(pair => pair.Length == 2)
            .GroupBy(pair => pair[0], StringComparer.Ordinal)
            .ToDictionary(group => group.Key, group => group.First()[1], StringComparer.Ordinal);

        public string Text(string name) => values.GetValueOrDefault(name, "");

        // The program writes its figures as texts, and "N/A" where it has none.
        public double? Number(string name) =>
            double.TryParse(Text(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : null;
    }
}
