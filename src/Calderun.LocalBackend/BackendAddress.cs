using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend;

/// <summary>All that a client needs to reach a back end: its loopback port and the authority behind its certificate.</summary>
public sealed record BackendAddress(int Port, X509Certificate2 Authority)
{
    // A port where nothing listens refuses at once; a back end that has only just started, on a loaded machine, may take many
    // seconds over its first answer, and is still the one running.
    private static readonly TimeSpan FirstAnswerTime = TimeSpan.FromSeconds(30);

    /// <summary>The web pages in the clear, for a browser that neither resolves the reserved names nor trusts the authority.</summary>
    public Uri? Pages { get; init; }

    /// <summary>Finds the back end that is running in a folder, or yields null.</summary>
    public static async Task<BackendAddress?> FindAsync(BackendFolder folder, CancellationToken token = default)
    {
        if (folder.Port == 0 || Certificates.ReadAuthority(folder) is not { } authority)
        {
            return null;
        }

        // Whoever listens on the remembered port is ours only if it can show the installation's certificate.
        var address = Of(folder, authority);
        using var client = address.CreateClient();
        client.Timeout = FirstAnswerTime;
        try
        {
            using var answer = await client.GetAsync($"https://{BackendHosts.Content}/v1/bootstrap", token).ConfigureAwait(false);
            return address;
        }
        catch (Exception failure) when (failure is HttpRequestException or OperationCanceledException && !token.IsCancellationRequested)
        {
            return null;
        }
    }

    /// <summary>A client that sends every request to this back end and trusts nobody else.</summary>
    public HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, UseProxy = false };
        handler.ConnectCallback = (_, token) => ConnectAsync(token);
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            CustomTrustStore = { Authority },
            RevocationMode = X509RevocationMode.NoCheck,
        };
        return new HttpClient(handler);
    }

    internal static BackendAddress Of(BackendFolder folder, X509Certificate2 authority) =>
        new(folder.Port, authority) { Pages = PagesAt(folder.PagesPort) };

    private static Uri? PagesAt(int port) => port == 0 ? null : new Uri($"http://{IPAddress.Loopback}:{port}/");

    private async ValueTask<Stream> ConnectAsync(CancellationToken token)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(IPAddress.Loopback, Port, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
