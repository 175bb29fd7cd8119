using System.ComponentModel;
using System.Diagnostics;

namespace Calderun.LocalBackend.Samples;

/// <summary>Runs the ffmpeg program, and never leaves it running.</summary>
public static class Ffmpeg
{
    /// <summary>Output options for HEVC that players and phones accept, with its header first and its colours declared.</summary>
    public static string[] Hevc(int keyFrameInterval, string parameters) =>
    [
        "-c:v", "libx265", "-preset", "ultrafast", "-tag:v", "hvc1",
        "-x265-params", $"log-level=error:keyint={keyFrameInterval}:min-keyint={keyFrameInterval}:open-gop=0:{parameters}",
        "-pix_fmt", "yuv420p", "-color_range", "tv", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709",
        "-movflags", "+faststart",
    ];

    /// <param name="feed">Writes the program's standard input, on a thread of its own.</param>
    public static async Task RunAsync(IEnumerable<string> arguments, Action<Stream>? feed = null, CancellationToken token = default)
    {
        using var process = Start(arguments);

        // Disposing the process leaves the pipe that was read open until the collector finds it.
        using var errors = process.StandardError;
        using var stop = token.Register(process.Kill);
        var complaints = errors.ReadToEndAsync(CancellationToken.None);
        try
        {
            await Task.Factory.StartNew(() => Feed(process, feed), token, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                .ConfigureAwait(false);
            await process.WaitForExitAsync(token).ConfigureAwait(false);
        }
        finally
        {
            process.Kill();
        }

        token.ThrowIfCancellationRequested();
        if (process.ExitCode != 0)
        {
            var reason = (await complaints.ConfigureAwait(false)).Trim().Split('\n')[^1];
            throw new BackendException($"ffmpeg could not make a clip (it needs libx265): {reason}");
        }
    }

    private static Process Start(IEnumerable<string> arguments)
    {
        try
        {
            var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", .. arguments]);
            start.RedirectStandardInput = start.RedirectStandardError = true;
            return Process.Start(start)!;
        }
        catch (Win32Exception missing)
        {
            throw new BackendException("Making the clips needs the program ffmpeg, with libx265.", missing);
        }
    }

    private static void Feed(Process process, Action<Stream>? feed)
    {
        try
        {
            using var input = process.StandardInput.BaseStream;
            feed?.Invoke(input);
        }
        catch (IOException)
        {
            // The program has ended early; its exit code and its own words say why.
        }
    }
}
