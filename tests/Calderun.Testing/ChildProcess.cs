using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Calderun.Testing;

/// <summary>A program that a test runs and listens to. It is killed, if need be, when the test ends.</summary>
public sealed class ChildProcess : IDisposable
{
    public const int Interrupt = 2;
    public const int Kill = 9;
    public const int Terminate = 15;
    public const int Continue = 18;
    public const int Suspend = 19;

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private int linesRead;

    public ChildProcess(ProcessStartInfo start)
    {
        start.RedirectStandardInput = start.RedirectStandardOutput = start.RedirectStandardError = true;
        process = Process.Start(start)!;
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>All that it has written so far, to either stream.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    public bool HasExited => process.HasExited;

    /// <summary>The process's id, which is the program's own where the commands before it replace themselves with it.</summary>
    public int Id => process.Id;

    public bool HasWritten(string text) => lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    public void WriteLine(string line) => process.StandardInput.WriteLine(line);

    /// <summary>The first matching line after the one that the last wait found.</summary>
    public string WaitForLine(Func<string, bool> matches)
    {
        for (var waited = Stopwatch.StartNew(); ; Thread.Sleep(5))
        {
            var isOver = process.HasExited || waited.Elapsed > Patience;
            if (process.HasExited)
            {
                process.WaitForExit();
            }

            foreach (var line in lines.Skip(linesRead))
            {
                linesRead++;
                if (matches(line))
                {
                    return line;
                }
            }

            if (isOver)
            {
                throw new TimeoutException($"The line never came. The output ends with:\n{string.Join('\n', lines.TakeLast(30))}");
            }
        }
    }

    public int WaitForExit(TimeSpan? patience = null)
    {
        if (!process.WaitForExit(patience ?? Patience))
        {
            throw new TimeoutException($"{process.StartInfo.FileName} did not end.");
        }

        // Only the wait without a limit also waits for the last of the output.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Signal(int signal)
    {
        if (!HasExited)
        {
            _ = SendSignal(process.Id, signal);
        }
    }

    /// <summary>Sends a signal and returns the exit status.</summary>
    public int Stop(int signal = Terminate)
    {
        Signal(signal);
        return WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int processId, int signal);

    private void Collect(object sender, DataReceivedEventArgs received)
    {
        if (received.Data is { } line)
        {
            lines.Enqueue(line);
        }
    }
}
