using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.Testing;

namespace Calderun.Benchmarks.Application;

/// <summary>The mpv program in a window of its own, driven over its control socket.</summary>
internal sealed class MpvPeer : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private readonly int port;
    private readonly NetworkStream connection;
    private readonly StreamReader answers;
    private int requests;

    /// <summary>The program cannot resolve the back end's reserved names, so it goes to the port and names the host in a header.</summary>
    public MpvPeer(int port, string host)
    {
        var socketPath = folder["mpv.socket"];
        this.port = port;
        var start = new ProcessStartInfo("mpv",
        [
            "--no-config", "--really-quiet", "--vo=gpu", "--gpu-sw=yes", "--profile=sw-fast", "--ao=null", "--ytdl=no",
            "--osc=no", "--idle", "--pause", "--force-window", "--keepaspect-window=no", $"--input-ipc-server={socketPath}",
            $"--geometry={ApplicationWindow.Width}x{ApplicationWindow.Height}", $"--http-header-fields=Host: {host}",
        ]);

        // The program runs as its users run it, without the application's tuning.
        start.Environment.Remove("MALLOC_ARENA_MAX");
        start.Environment.TryAdd("XDG_RUNTIME_DIR", folder.Path);
        Process = Process.Start(start)!;
        SpinWait.SpinUntil(() => File.Exists(socketPath), TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(1));
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 60_000 };
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        connection = new NetworkStream(socket, ownsSocket: true);
        answers = new StreamReader(connection);
    }

    public Process Process { get; }

    public void Load(Uri url) => Show("loadfile", $"https://localhost:{port}{url.PathAndQuery}");

    public void Seek(double seconds) => Show("seek", seconds, "absolute+exact");

    public void Play() => Send("set", "pause", "no");

    public void Pause() => Send("set", "pause", "yes");

    /// <summary>
    /// Plays from the start, lets the film settle and counts some seconds: the frames that the program presented and its processor
    /// time a second. The frames are those that its clock passed in the window (estimated-frame-number, its position times the
    /// rate), less those that its output dropped instead of drawing (frame-drop-count) and those that its decoder dropped
    /// (decoder-frame-drop-count).
    /// </summary>
    public PlayedCount CountFromStart(double settlingSeconds, double countedSeconds)
    {
        Seek(0);
        Play();
        Thread.Sleep(TimeSpan.FromSeconds(settlingSeconds));
        Process.Refresh();
        var (presented, cpu) = (Presented(), Process.TotalProcessorTime);
        Thread.Sleep(TimeSpan.FromSeconds(countedSeconds));
        Process.Refresh();
        (presented, cpu) = (Presented() - presented, Process.TotalProcessorTime - cpu);
        Pause();
        return new PlayedCount(presented, cpu.TotalMilliseconds / countedSeconds);
    }

    /// <summary>Asks for a property and waits for its value.</summary>
    public double Get(string property)
    {
        var id = ++requests;
        Write(new { command = new[] { "get_property", property }, request_id = id });
        while (true)
        {
            var answer = JsonNode.Parse(answers.ReadLine()!)!;
            if ((int?)answer["request_id"] == id)
            {
                return (double)answer["data"]!;
            }
        }
    }

    public void Dispose()
    {
        answers.Dispose();
        Process.Kill();
        Process.Dispose();
        folder.Dispose();
    }

    private double Presented() => Get("estimated-frame-number") - Get("frame-drop-count") - Get("decoder-frame-drop-count");

    /// <summary>Sends a command and waits for the picture that it leads to.</summary>
    private void Show(params object[] command)
    {
        Send(command);
        while ((string?)JsonNode.Parse(answers.ReadLine()!)!["event"] != "playback-restart")
        {
        }
    }

    private void Send(params object[] command) => Write(new { command });

    private void Write(object message) => connection.Write([.. JsonSerializer.SerializeToUtf8Bytes(message), (byte)'\n']);
}

/// <summary>The frames that a player showed in some seconds, and its processor time a second in milliseconds.</summary>
internal readonly record struct PlayedCount(double Frames, double CpuMs);
