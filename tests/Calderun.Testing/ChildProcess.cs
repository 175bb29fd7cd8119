using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Calderun.Testing;

/// <summary>
/// A program that a test runs and listens to. It is killed, if need be, when the test ends, and with all that it started when the
/// tests' own process ends, however that ends.
/// </summary>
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
        process = OrphanGuard.Start(start);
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

        OrphanGuard.Forget(process.Id);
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

/// <summary>
/// Ends the programs that the tests' process started when that process ends, also when it is killed by its hang guard or by a signal
/// that it cannot catch. Each program leads a process group of its own, and a watcher outside the tests' process tree holds the read
/// end of a pipe that only this process writes to: when the pipe closes, whatever the cause, the watcher ends every group still
/// listed, first asking and then by force.
/// </summary>
internal static class OrphanGuard
{
    private const string Watcher = """
        trap '' INT TERM HUP
        groups=' '
        while read -r verb group; do
          case $verb in
            add) groups="$groups$group " ;;
            forget) groups=$(printf '%s' "$groups" | sed "s/ $group / /") ;;
          esac
        done
        for group in $groups; do kill -TERM -$group 2>/dev/null; done
        for wait in $(seq 50); do
          alive=
          for group in $groups; do kill -0 -$group 2>/dev/null && alive=yes; done
          [ -z "$alive" ] && exit 0
          sleep 0.1
        done
        for group in $groups; do kill -KILL -$group 2>/dev/null; done
        """;

    private static readonly Lock Gate = new();
    private static Process? watcher;

    public static Process Start(ProcessStartInfo start)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Process.Start(start)!;
        }

        // The program replaces setsid, and so keeps its process id, which is its group's too.
        start.ArgumentList.Insert(0, start.FileName);
        start.FileName = "setsid";
        lock (Gate)
        {
            var started = Process.Start(start)!;
            Tell($"add {started.Id}");
            return started;
        }
    }

    public static void Forget(int group)
    {
        if (OperatingSystem.IsLinux())
        {
            lock (Gate)
            {
                Tell($"forget {group}");
            }
        }
    }

    private static void Tell(string line)
    {
        // Started by a shell that leaves at once, the watcher belongs to no tree that a hang guard kills with this process. A shell gives
        // what it starts in the background /dev/null to read, so the pipe goes along as another descriptor.
        watcher ??= Process.Start(new ProcessStartInfo("sh", ["-c", "exec 3<&0; setsid sh -c \"$0\" <&3 3<&- >/dev/null 2>&1 &", Watcher])
        {
            RedirectStandardInput = true,
        })!;
        watcher.StandardInput.WriteLine(line);
        watcher.StandardInput.Flush();
    }
}
