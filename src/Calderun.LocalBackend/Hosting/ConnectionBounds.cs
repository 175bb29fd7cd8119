using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Counts the connections that the server holds, in total and for each caller's address, and lets no more in than either bound;
/// at a bound, a newcomer takes the place of a connection that waits for a request, and a connection that sends none is closed soon.
/// </summary>
/// <remarks>
/// A player holds its connection for as long as it plays, a paused one included, so a connection is never closed while a response
/// is on its way; what keeps callers that read nothing from taking the server's memory, its open files and the system's socket
/// buffers is how many connections there may be. The last places are kept for callers that hold only a few, as a player does, so
/// that a flood from a handful of addresses does not shut out the players that come after it.
///
/// A connection that asks for nothing costs its caller nothing to open again, so callers that open silent ones from many addresses
/// would fill every place, each for as long as the server waits for a request, and shut every newcomer out. Such a connection is
/// worth less than a newcomer: at the bound it gives way, the one that has waited longest first, and of those, first one whose
/// caller holds others that wait, so that a flood's connections give way before a guest's one that has just been taken.
/// </remarks>
internal sealed class ConnectionBounds(int maximum, int maximumPerCaller, BackendOptions options)
{
    /// <summary>Far more than one application opens at once for its players, pictures and calls.</summary>
    public const int MaximumPerCaller = 256;

    /// <summary>With what each holds, about 300 KB here and at most 512 KiB unsent in the system, a few hundred MB in all.</summary>
    public const int MaximumConnections = 1024;

    /// <summary>
    /// How long a connection may go from being taken, its TLS handshake included, to its first request: a client sends one as soon
    /// as it has connected.
    /// </summary>
    public static readonly TimeSpan FirstRequestTime = TimeSpan.FromSeconds(10);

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

    // How many TLS handshakes of a caller that holds many go on at once. Hundreds of downloads from a few addresses, handshaking and
    // starting their answers all at once, kept the server so busy that a guest's range took a few tenths of a second.
    private const int HandshakesOfMany = 2;

    // How many connections must have closed, leaving at most a quarter of those that were open, before what they held is given back.
    private const int CrowdThatWasGone = 256;

    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(1);

    // Far longer than a client takes from connecting to its first request, a TLS handshake included, on a busy machine: a connection
    // that has waited longer has been left unused.
    private static readonly TimeSpan Unused = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private readonly Dictionary<IPAddress, Holding> callers = [];

    // The connections that wait for a request, the one that has waited longest first.
    private readonly LinkedList<Lease> waiting = [];
    private ITimer? check;
    private int count;
    private int crowd;
    private DateTimeOffset? lastToldOfCaller;
    private DateTimeOffset? lastToldOfKept;
    private DateTimeOffset? lastToldOfAll;
    private DateTimeOffset? lastToldOfFiles;
    private DateTimeOffset? lastToldOfWaiting;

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

    /// <summary>
    /// Counts a connection in, in the place of one that waits for a request where a bound is met, or says no when none can give way.
    /// The lease waits for the connection's first request until <see cref="Lease.Answering"/>.
    /// </summary>
    /// <param name="descriptor">The number that the system gave the connection's socket, or -1 where it gives none.</param>
    public Lease? TryEnter(EndPoint? caller, long descriptor = -1)
    {
        var address = Caller.AddressOf((caller as IPEndPoint)?.Address);
        Lease? givenWay;
        Lease entered;
        lock (gate)
        {
            // The system gives a socket the lowest number that is free, so at least that many files are open.
            if (descriptor >= 0 && OpenFileLimit() is { } limit && descriptor >= limit - FilesNeverTaken)
            {
                TellOfRefusal(ref lastToldOfFiles, $"while {descriptor} files are open, too near the limit of {limit}");
                return null;
            }

            if (!TryMakeRoom(address, out givenWay))
            {
                return null;
            }

            entered = Enter(address);
        }

        givenWay?.Close();
        return entered;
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

    /// <summary>
    /// Lets the TLS handshake of a connection from a caller that held many as it came wait for its turn, so that hundreds of them at
    /// once do not keep the handshakes of other callers waiting. Before the TLS layer; <see cref="HandshakeDone"/> comes after it.
    /// </summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> HandshakeTurn { get; } = next => async connection =>
    {
        if (connection.Features.Get<Lease>() is not { IsOfMany: true } lease)
        {
            await next(connection);
            return;
        }

        try
        {
            await lease.Holding.Handshakes.WaitAsync(connection.ConnectionClosed);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        lease.HoldsTurn = true;
        try
        {
            await next(connection);
        }
        finally
        {
            lease.EndHandshake();
        }
    };

    /// <summary>Gives the connection's turn back once its TLS handshake is done.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> HandshakeDone { get; } = next => connection =>
    {
        connection.Features.Get<Lease>()?.EndHandshake();
        return next(connection);
    };

    /// <summary>Notes that the connection of the request is answering it, and waits for its next request once the answer is complete.</summary>
    /// <returns>False for a connection that gave way to a newcomer as its request came, which is closed unanswered.</returns>
    public static bool Answering(HttpContext context)
    {
        if (context.Features.Get<Lease>() is { } lease)
        {
            if (!lease.Answering())
            {
                context.Abort();
                return false;
            }

            context.Response.OnCompleted(() =>
            {
                lease.Waiting();
                return Task.CompletedTask;
            });
        }

        return true;
    }

    /// <summary>Whether a place is free for the caller, or can be made by a connection that gives way, which then has left.</summary>
    private bool TryMakeRoom(IPAddress address, out Lease? givenWay)
    {
        var own = callers.GetValueOrDefault(address);
        var held = own?.Count ?? 0;
        if (held >= MaximumForEachCaller)
        {
            givenWay = LongestWaiting(own);
            if (givenWay is null)
            {
                TellOfRefusal(ref lastToldOfCaller, $"from {Shown(address)}, which holds {held}, the most for one caller");
                return false;
            }
        }
        else if (count >= Maximum)
        {
            // A caller that holds many may only give up one of its own: another's would take the kept places. One that has a
            // connection of its own to ask on takes no other's, or callers that open silent connections again at once as theirs
            // give way would keep the server making connections for them.
            givenWay = held >= FewConnections ? LongestWaiting(own) : HasOneToAskOn(own) ? null : LongestWaiting();
            if (givenWay is null)
            {
                TellOfRefusal(ref lastToldOfAll, $"while {count} are open, the most that the server holds");
                return false;
            }
        }
        else if (held >= FewConnections && count >= Maximum - Kept)
        {
            givenWay = LongestWaiting(own);
            if (givenWay is null)
            {
                TellOfRefusal(
                    ref lastToldOfKept,
                    $"from callers that hold {FewConnections} or more while {count} are open: the last {Kept} places are kept for the others");
                return false;
            }
        }
        else
        {
            givenWay = null;
            return true;
        }

        Tell(ref lastToldOfWaiting, $"Closing connections that wait for a request, to let new ones in while {count} are open.");
        Leave(givenWay);
        return true;
    }

    private Lease Enter(IPAddress address)
    {
        if (callers.GetValueOrDefault(address) is not { } caller)
        {
            callers[address] = caller = new Holding(address);
        }

        var lease = new Lease(this, caller) { IsOfMany = caller.Count >= FewConnections };
        caller.Count++;
        crowd = Math.Max(crowd, ++count);
        Wait(lease);
        check ??= options.Clock.CreateTimer(_ => CloseThoseThatAskNothing(), null, CheckEvery, CheckEvery);
        return lease;
    }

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

    private void TellOfRefusal(ref DateTimeOffset? lastTold, string why) => Tell(ref lastTold, $"Refusing new connections {why}.");

    // Once a minute at most, so that a flood of refusals does not become a flood of lines.
    private void Tell(ref DateTimeOffset? lastTold, string line)
    {
        var now = options.Clock.GetUtcNow();
        if (lastTold is { } told && now - told < TimeSpan.FromMinutes(1))
        {
            return;
        }

        lastTold = now;
        options.Log?.Invoke(line);
    }

    /// <summary>
    /// The connection that has waited longest for a request: of the caller's own, when it has been left unused, so that a caller
    /// that opens many at once does not close its own; or else first of a caller that holds others that wait. Null when none may
    /// give way.
    /// </summary>
    private Lease? LongestWaiting(Holding? of = null)
    {
        if (of is not null)
        {
            return of.Waiting.First?.Value is { } longest && longest.Since <= options.Clock.GetUtcNow() - Unused ? longest : null;
        }

        for (var node = waiting.First; node is not null; node = node.Next)
        {
            if (node.Value.Holding.Waiting.Count > 1)
            {
                return node.Value;
            }
        }

        return waiting.First?.Value;
    }

    /// <summary>Whether the caller holds a connection that it took a while ago and has sent no request on.</summary>
    private bool HasOneToAskOn(Holding? caller)
    {
        var taken = options.Clock.GetUtcNow() - Unused;
        for (var node = caller?.Waiting.First; node is not null && node.Value.Since <= taken; node = node.Next)
        {
            if (!node.Value.HasAsked)
            {
                return true;
            }
        }

        return false;
    }

    private void Wait(Lease lease)
    {
        lease.Since = options.Clock.GetUtcNow();
        waiting.AddLast(lease.Node);
        lease.Holding.Waiting.AddLast(lease.OwnNode);
    }

    private void StopWaiting(Lease lease)
    {
        if (lease.Node.List is not null)
        {
            waiting.Remove(lease.Node);
            lease.Holding.Waiting.Remove(lease.OwnNode);
        }
    }

    // Once a second, as the server checks its other times.
    private void CloseThoseThatAskNothing()
    {
        List<Lease> closing = [];
        lock (gate)
        {
            var deadline = options.Clock.GetUtcNow() - FirstRequestTime;
            for (var node = waiting.First; node is not null && node.Value.Since <= deadline;)
            {
                var lease = node.Value;
                node = node.Next;
                if (!lease.HasAsked)
                {
                    Leave(lease);
                    closing.Add(lease);
                }
            }
        }

        closing.ForEach(lease => lease.Close());
    }

    // Under the gate, once for each lease.
    private void Leave(Lease lease)
    {
        if (lease.HasLeft)
        {
            return;
        }

        lease.HasLeft = true;
        StopWaiting(lease);
        count--;
        if (--lease.Holding.Count == 0)
        {
            callers.Remove(lease.Holding.Address);
        }

        if (count == 0)
        {
            check?.Dispose();
            check = null;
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

    /// <summary>What the connections of one caller's address hold.</summary>
    internal sealed class Holding(IPAddress address)
    {
        public IPAddress Address { get; } = address;

        public int Count { get; set; }

        /// <summary>Its connections that wait for a request, the one that has waited longest first.</summary>
        public LinkedList<Lease> Waiting { get; } = [];

        /// <summary>The turns of its connections' TLS handshakes, taken while it holds many.</summary>
        public SemaphoreSlim Handshakes { get; } = new(HandshakesOfMany);
    }

    /// <summary>One connection's place, given back once: when the server is done with the connection, or when it gives way.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly ConnectionBounds bounds;
        private ConnectionContext? connection;
        private bool isClosing;

        internal Lease(ConnectionBounds bounds, Holding holding)
        {
            this.bounds = bounds;
            Holding = holding;
            Node = new LinkedListNode<Lease>(this);
            OwnNode = new LinkedListNode<Lease>(this);
        }

        internal Holding Holding { get; }

        internal LinkedListNode<Lease> Node { get; }

        internal LinkedListNode<Lease> OwnNode { get; }

        // These, under the bounds' gate.
        internal DateTimeOffset Since { get; set; }

        internal bool HasAsked { get; private set; }

        internal bool HasLeft { get; set; }

        internal bool IsOfMany { get; init; }

        internal bool HoldsTurn { get; set; }

        internal void EndHandshake()
        {
            if (HoldsTurn)
            {
                HoldsTurn = false;
                Holding.Handshakes.Release();
            }
        }

        /// <summary>Gives the lease the connection that it closes if it gives way.</summary>
        public void Attach(ConnectionContext taken)
        {
            lock (bounds.gate)
            {
                connection = taken;
                if (!isClosing)
                {
                    return;
                }
            }

            Abort(taken);
        }

        public void Dispose()
        {
            lock (bounds.gate)
            {
                bounds.Leave(this);
            }
        }

        /// <summary>Whether the connection may answer its request: not once it has given way, as its request came.</summary>
        internal bool Answering()
        {
            lock (bounds.gate)
            {
                if (HasLeft || isClosing)
                {
                    return false;
                }

                bounds.StopWaiting(this);
                HasAsked = true;
                return true;
            }
        }

        internal void Waiting()
        {
            lock (bounds.gate)
            {
                if (!HasLeft)
                {
                    bounds.Wait(this);
                }
            }
        }

        // Outside the gate, after the lease has left.
        internal void Close()
        {
            ConnectionContext? attached;
            lock (bounds.gate)
            {
                isClosing = true;
                attached = connection;
            }

            if (attached is not null)
            {
                Abort(attached);
            }
        }

        private static void Abort(ConnectionContext connection) =>
            connection.Abort(new ConnectionAbortedException("The connection gave way, for it sent no request."));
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
