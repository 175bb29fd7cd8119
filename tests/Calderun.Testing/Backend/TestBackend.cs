using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Net.Http.Json;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Calderun.Engine.Web;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Library;

namespace Calderun.Testing.Backend;

/// <summary>The tokens of a signed-in account.</summary>
public sealed record TestSession(string AccountId, string AccessToken, string RefreshToken);

/// <summary>
/// The real back end in this process, on a port and in a folder of its own. Its methods block, to suit tests that step a
/// <see cref="HeadlessHost"/>. A failure inside the server fails the test.
/// </summary>
public sealed class TestBackend : IDisposable
{
    public const string ContentOrigin = "https://" + BackendHosts.Content;
    public const string AccountOrigin = "https://" + BackendHosts.Account;

    private readonly TemporaryFolder? ownFolder;
    private readonly ShiftedClock clock;
    private readonly ConcurrentQueue<Exception> failures = new();
    private readonly ConcurrentQueue<string> log = new();
    private readonly ConcurrentDictionary<IPAddress, HttpClient> clientsFrom = new();
    private ContentLibrary library;
    private BackendServer? server;

    /// <param name="clock">The system's by default.</param>
    /// <param name="library">The <see cref="TinyLibrary"/> by default.</param>
    /// <param name="dataFolder">To share the application's data folder, as a real start does.</param>
    public TestBackend(TimeProvider? clock = null, ContentLibrary? library = null, string? dataFolder = null)
    {
        this.clock = new ShiftedClock(clock ?? TimeProvider.System);
        this.library = library ?? TinyLibrary.Content;
        Options = new BackendOptions
        {
            Folder = new BackendFolder(dataFolder ?? (ownFolder = new TemporaryFolder()).Path),
            Clock = this.clock,
            Middleware = Faults.InvokeAsync,
            OnFailure = failures.Enqueue,
            Log = log.Enqueue,
        };
        SteadyPorts.Seed(Options.Folder);
        Start();
        Route = new LocalRoute(server.Address.Port, server.Address.Authority) { Pages = server.Address.Pages };
    }

    public LocalRoute Route { get; }

    /// <summary>The lifetimes in it may be changed at any time.</summary>
    public BackendOptions Options { get; }

    public BackendFaults Faults { get; } = new();

    /// <summary>The server's log lines so far, the oldest first.</summary>
    public IReadOnlyCollection<string> Log => log;

    /// <summary>Every request so far, the oldest first.</summary>
    public IReadOnlyCollection<SeenRequest> Requests => Faults.Requests;

    /// <summary>A plain client that reaches this back end under its reserved names.</summary>
    public HttpClient Http { get; private set; }

    /// <summary>A client like <see cref="Http"/> whose connections come from another loopback address, as another caller's do.</summary>
    public HttpClient From(IPAddress address) => clientsFrom.GetOrAdd(address, ClientFrom);

    public string PlatformKeyPath => Options.Folder.PlatformKeyPath;

    /// <summary>Moves the server's clock and no other; moved ahead, it makes tokens, URLs and sessions expire.</summary>
    public TimeSpan ClockOffset
    {
        get => clock.Offset;
        set => clock.Offset = value;
    }

    public IReadOnlyList<JsonNode> AnalyticsEvents => File.Exists(Options.Folder.AnalyticsPath)
        ? [.. File.ReadAllText(Options.Folder.AnalyticsPath).Split('\n').SkipLast(1).Select(line => JsonNode.Parse(line)!)]
        : [];

    public int CountRequests(string pathPart) => Requests.Count(request => request.Matches(pathPart));

    /// <summary>Publishes a new snapshot, of the same library or of another.</summary>
    public void Republish(ContentLibrary? next = null) => server!.Publish(library = next ?? library);

    /// <summary>Cuts every connection and refuses new ones until <see cref="Start"/>.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref server, null) is { } running)
        {
            Wait(async () => await running.DisposeAsync());
        }
    }

    [MemberNotNull(nameof(server), nameof(Http))]
    public void Start()
    {
        server = Wait(() => BackendServer.StartAsync(Options, library));

        // A connection kept from before a restart may not yet have noticed that it was cut, and would fail the next request sent on it.
        Http?.Dispose();
        Http = server.Address.CreateClient();
        ForgetClientsFrom();
    }

    /// <summary>Refuses to replace any of the server's stored files until disposed, as a full disk would.</summary>
    public RefusedWrites RefuseWrites() => new(Options.Folder.Root);

    /// <summary>Takes the failures inside the server so far, which the test brought about, so that they do not fail it.</summary>
    public List<Exception> TakeFailures()
    {
        var taken = new List<Exception>();
        while (failures.TryDequeue(out var failure))
        {
            taken.Add(failure);
        }

        return taken;
    }

    /// <summary>The last code that was e-mailed to an address.</summary>
    public string? EmailedCode(string email) => new Outbox(Options.Folder).LatestFor(email)?.Code;

    public void ApproveDevice(string userCode, string email = TinyLibrary.Subscriber) =>
        Wait(() => DeviceApproval.ApproveAsync(Options.Folder, userCode, email));

    /// <summary>Signs in by e-mail code. An address that has no account gets one, without a subscription.</summary>
    public TestSession SignIn(string email = TinyLibrary.Subscriber) => Wait(async () =>
    {
        using var sent = await Http.PostAsJsonAsync($"{AccountOrigin}/v1/auth/email/code", new { email });
        using var answer = await Http.PostAsJsonAsync(
            $"{AccountOrigin}/v1/auth/email/native-session", new { email, code = EmailedCode(email) });
        return (await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<TestSession>())!;
    });

    public void Dispose()
    {
        Http.Dispose();
        ForgetClientsFrom();
        Stop();
        ownFolder?.Dispose();
        if (failures.TryDequeue(out var failure))
        {
            throw new InvalidOperationException("The back end failed.", failure);
        }
    }

    private HttpClient ClientFrom(IPAddress address)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false };
        handler.ConnectCallback = async (_, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(address, 0));
                await socket.ConnectAsync(IPAddress.Loopback, Route.Port, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { Route.Authority },
            RevocationMode = X509RevocationMode.NoCheck,
        };
        return new HttpClient(handler);
    }

    private void ForgetClientsFrom()
    {
        foreach (var address in clientsFrom.Keys)
        {
            if (clientsFrom.TryRemove(address, out var client))
            {
                client.Dispose();
            }
        }
    }

    // On the pool, because the calling thread may be a host's main thread, whose continuations run only when it steps.
    private static T Wait<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private static void Wait(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    private sealed class ShiftedClock(TimeProvider inner) : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + Offset;
    }
}
