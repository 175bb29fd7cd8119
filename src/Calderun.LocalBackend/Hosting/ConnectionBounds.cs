using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Counts the connections that the server holds, in total and for each caller's address, and lets no more in than either bound.
/// </summary>
/// <remarks>
/// A player holds its connection for as long as it plays, a paused one included, so a connection is never closed for being slow;
/// what keeps callers that read nothing from taking the server's memory, its open files and the system's socket buffers is how many
/// connections there may be. The last places are kept for callers that hold only a few, as a player does, so that a flood from
/// a handful of addresses does not shut out the players that come after it.
/// </remarks>
internal sealed class ConnectionBounds(int maximum, int maximumPerCaller, BackendOptions options)
{
    /// <summary>Far more than one application opens at once for its players, pictures and calls.</summary>
    public const int MaximumPerCaller = 256;

    /// <summary>With what each holds, about 300 KB here and at most 512 KiB unsent in the system, a few hundred MB in all.</summary>
    public const int MaximumConnections = 1024;

    // A connection holds its socket and, while it answers with a file, that file too. Beside those open at start, chiefly the
    // program's own assemblies, the process keeps room for what it opens later: its stored files, pipes to ffprobe, threads' handles.
    private const int FilesPerConnection = 2;
    private const int FilesKeptFree = 128;

    // The files that the runtime must always find, to start a thread or open a pipe: without them it ends the process. They are kept
    // however the limit was lowered since the start, or however many the rest of the process has taken.
    private const int FilesNeverTaken = 32;

    // RLIMIT_NOFILE, on Linux.
    private const int OpenFilesResource = 7;

    // What a player and its calls hold; a caller that holds fewer may take the places kept at the end.
    private const int FewConnections = 8;

    // How many connections must have closed, leaving at most a quarter of those that were open, before what they held is given back.
    private const int CrowdThatWasGone = 256;

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, int> perCaller = [];
    private int count;
    private int crowd;
    private DateTimeOffset? lastToldOfCaller;
    private DateTimeOffset? lastToldOfKept;
    private DateTimeOffset? lastToldOfAll;
    private DateTimeOffset? lastToldOfFiles;

    public int Maximum { get; } = maximum;

    public int MaximumForEachCaller { get; } = maximumPerCaller;

    /// <summary>The places, an eighth of all, that only a caller holding fewer than <see cref="FewConnections"/> may take.</summary>
    public int Kept => Maximum / 8;

    /// <summary>Told on the thread pool when a crowd of connections has gone, so that what they held can be given back.</summary>
    public event Action? CrowdGone;

    /// <summary>The bounds for a server in this process, lowered to what the process's limit on open files leaves room for.</summary>
    public static ConnectionBounds For(BackendOptions options)
    {
        var room = OpenFileLimit() is { } limit && OpenFiles() is { } open ? (limit - open - FilesKeptFree) / FilesPerConnection : long.MaxValue;
        var maximum = (int)Math.Clamp(room, 1, MaximumConnections);
        return new ConnectionBounds(maximum, Math.Min(MaximumPerCaller, maximum), options);
    }

    /// <summary>Counts a connection in, or says no when it would pass a bound.</summary>
    /// <param name="descriptor">The number that the system gave the connection's socket, or -1 where it gives none.</param>
    public Lease? TryEnter(EndPoint? caller, long descriptor = -1)
    {
        var address = Caller.AddressOf((caller as IPEndPoint)?.Address);
        lock (gate)
        {
            // The system gives a socket the lowest number that is free, so at least that many files are open.
            if (descriptor >= 0 && OpenFileLimit() is { } limit && descriptor >= limit - FilesNeverTaken)
            {
                TellOfRefusal(ref lastToldOfFiles, $"while {descriptor} files are open, too near the limit of {limit}");
                return null;
            }

            var own = perCaller.GetValueOrDefault(address);
            if (own >= MaximumForEachCaller)
            {
                TellOfRefusal(ref lastToldOfCaller, $"from {Shown(address)}, which holds {own}, the most for one caller");
                return null;
            }

            if (count >= Maximum)
            {
                TellOfRefusal(ref lastToldOfAll, $"while {count} are open, the most that the server holds");
                return null;
            }

            if (own >= FewConnections && count >= Maximum - Kept)
            {
                TellOfRefusal(
                    ref lastToldOfKept,
                    $"from callers that hold {FewConnections} or more while {count} are open: the last {Kept} places are kept for the others");
                return null;
            }

            crowd = Math.Max(crowd, ++count);
            perCaller[address] = own + 1;
            return new Lease(this, address);
        }
    }

    /// <summary>Gives back the lease that the listener gave the connection, once the server is done with it.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Release { get; } = next => async connection =>
    {
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Features.Get<Lease>()?.Dispose();
        }
    };

    // The limit that this process runs under, which the runtime raises to the hard limit when it starts; asked again at each
    // connection, since it may be changed from outside while the server runs. Null where it cannot be read.
    private static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return GetResourceLimit(OpenFilesResource, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
    }

    private static string Shown(IPAddress address) => (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    private static long? OpenFiles() => Procfs(() => (long?)Directory.EnumerateFileSystemEntries("/proc/self/fd").LongCount());

    private static long? Procfs(Func<long?> read)
    {
        try
        {
            return read();
        }
        catch (Exception unreadable) when (unreadable is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Once a minute at most, so that a flood of refusals does not become a flood of lines.
    private void TellOfRefusal(ref DateTimeOffset? lastTold, string why)
    {
        var now = options.Clock.GetUtcNow();
        if (lastTold is { } told && now - told < TimeSpan.FromMinutes(1))
        {
            return;
        }

        lastTold = now;
        options.Log?.Invoke($"Refusing new connections {why}.");
    }

    private void Leave(IPAddress address)
    {
        lock (gate)
        {
            count--;
            if (--perCaller[address] == 0)
            {
                perCaller.Remove(address);
            }

            if (crowd - count >= CrowdThatWasGone && count <= crowd / 4)
            {
                crowd = count;
                if (CrowdGone is { } gone)
                {
                    ThreadPool.QueueUserWorkItem(_ => gone());
                }
            }
        }
    }

    /// <summary>One connection's place, given back once.</summary>
    public sealed class Lease(ConnectionBounds bounds, IPAddress address) : IDisposable
    {
        private int given;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref given, 1) == 0)
            {
                bounds.Leave(address);
            }
        }
    }

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetResourceLimit(int resource, out ResourceLimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct ResourceLimit
    {
        public readonly ulong Current;
        public readonly ulong Maximum;
    }
}
