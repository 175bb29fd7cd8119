/*
 * Starts mpv idle and paused, connects to its Unix socket and talks to it in JSON, one object to a
 * line. Send only writes, while Show goes on to read lines until mpv reports playback-restart.
 * Replies that Send leaves unread are passed over by the next Show.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Calderun.Benchmarks;

/// <summary>The mpv program in a window of its own, driven over its control socket.</summary>
internal sealed class MpvPeer : IDisposable
{
    private readonly Process process;
    private readonly NetworkStream connection;
    private readonly StreamReader answers;

    public MpvPeer(string socketPath, int width, int height)
    {
        process = Process.Start("mpv",
        [
            "--no-config", "--really-quiet", "--vo=gpu", "--gpu-sw=yes", "--profile=sw-fast", "--ao=null", "--ytdl=no",
            "--osc=no", "--idle", "--pause", "--force-window", "--keepaspect-window=no", $"--geometry={width}x{height}",
            $"--input-ipc-server={socketPath}",
        ]);
        // Connecting needs the socket file, which mpv creates some time after its process starts.
        SpinWait.SpinUntil(() => File.Exists(socketPath), TimeSpan.FromSeconds(30));
        Thread.Sleep(TimeSpan.FromSeconds(1));
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 60_000 };
        socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        connection = new NetworkStream(socket, ownsSocket: true);
        answers = new StreamReader(connection);
    }

    public Process Process => process;

    /// <summary>Sends a command and waits for the picture that it leads to.</summary>
    public void Show(params object[] command)
    {
        Send(command);
        // Command replies have no "event", so they give null and are skipped. A single read waits
        // at most the 60 seconds of the receive timeout.
        while ((string?)JsonNode.Parse(answers.ReadLine()!)!["event"] != "playback-restart")
        {
        }
    }

    /// <summary>
    /// Send("set", "pause", "no") writes {"command":["set","pause","no"]}; the newline ends the
    /// command.
    /// </summary>
    public void Send(params object[] command) => connection.Write([.. JsonSerializer.SerializeToUtf8Bytes(new { command }), (byte)'\n']);

    public void Dispose()
    {
        answers.Dispose();
        process.Kill();
        process.Dispose();
    }
}
