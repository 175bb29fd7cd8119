using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Calderun.Engine.Web;

/// <summary>The loopback port of the local back end, and the authority that is trusted for its reserved names only.</summary>
public sealed record LocalRoute(int Port, X509Certificate2 Authority)
{
    /// <summary>Where a desktop browser, which knows neither the reserved names nor the authority, finds the back end's pages.</summary>
    public Uri? Pages { get; init; }
}

/// <summary>Makes all HTTP handlers, so that every request finds the local back end and checks its certificate.</summary>
public sealed class HttpHandlerFactory(LocalRoute? route = null) : IDisposable
{
    private const string LocalDomain = ".calderun.test";

    private readonly ConcurrentDictionary<int, Lazy<HttpClient>> clients = new();

    /// <summary>Whether requests for a host name go to the local back end.</summary>
    public bool IsLocal(string host) => route is not null && host.EndsWith(LocalDomain, StringComparison.OrdinalIgnoreCase);

    /// <summary>The address at which a desktop browser finds a page; a reserved name leads to the back end's pages.</summary>
    public Uri ForBrowser(Uri address) =>
        route?.Pages is { } pages && IsLocal(address.Host) ? new Uri(pages, address.PathAndQuery + address.Fragment) : address;

    /// <summary>A new handler without cookies or decompression, which follows at most <paramref name="redirectLimit"/> redirects.</summary>
    public SocketsHttpHandler CreateHandler(int redirectLimit = 0) => new()
    {
        AllowAutoRedirect = redirectLimit > 0,
        MaxAutomaticRedirections = Math.Max(1, redirectLimit),
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        Proxy = new ProxyUnlessLocal(this),
        ConnectCallback = ConnectAsync,
        SslOptions = { RemoteCertificateValidationCallback = IsTrusted },
    };

    /// <summary>A client shared by all callers with that redirect limit. It has no time-out, and is not theirs to dispose.</summary>
    public HttpClient SharedClient(int redirectLimit = 0) => clients
        .GetOrAdd(redirectLimit, limit => new(() => new HttpClient(CreateHandler(limit)) { Timeout = Timeout.InfiniteTimeSpan }))
        .Value;

    public void Dispose()
    {
        foreach (var client in clients.Values)
        {
            client.Value.Dispose();
        }
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        EndPoint target = IsLocal(context.DnsEndPoint.Host) ? new IPEndPoint(IPAddress.Loopback, route!.Port) : context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(target, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private bool IsTrusted(object sender, X509Certificate? certificate, X509Chain? offered, SslPolicyErrors errors)
    {
        if (sender is not SslStream stream || !IsLocal(stream.TargetHostName))
        {
            return errors == SslPolicyErrors.None;
        }

        // The system does not know our authority, so its chain error is expected; a wrong name is not.
        if (certificate is not X509Certificate2 leaf || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
        {
            return false;
        }

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(route!.Authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(leaf);
    }

    private sealed class ProxyUnlessLocal(HttpHandlerFactory factory) : IWebProxy
    {
        public ICredentials? Credentials { get; set; } = HttpClient.DefaultProxy.Credentials;

        public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || factory.IsLocal(host.Host) || HttpClient.DefaultProxy.IsBypassed(host);
    }
}
