using System.Net;
using Calderun.LocalBackend.Content;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Calderun.LocalBackend;

/// <summary>The APIs, media host and website over HTTPS on one loopback port, and the web pages also in the clear on another.</summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication application;
    private readonly FileStream claim;

    private BackendServer(WebApplication application, FileStream claim, BackendAddress address)
    {
        this.application = application;
        this.claim = claim;
        Address = address;
    }

    public BackendAddress Address { get; }

    public static Task<BackendServer> StartAsync(BackendOptions options, ContentLibrary library, CancellationToken token = default) =>
        StartAsync(options, _ => Task.FromResult(library), token);

    /// <summary>
    /// Claims the folder and reads what it keeps, and only then loads the library, which may take minutes: another back end in the
    /// folder, or a file of it that cannot be used, is told before that.
    /// </summary>
    public static async Task<BackendServer> StartAsync(
        BackendOptions options, Func<CancellationToken, Task<ContentLibrary>> loadLibrary, CancellationToken token = default)
    {
        var folder = options.Folder;
        var claim = await folder.ClaimAsync(token).ConfigureAwait(false)
            ?? throw new BackendException($"A back end is already running in {folder.Root}.");
        WebApplication? application = null;
        try
        {
            var stored = StoredState.Read(options);
            var library = await loadLibrary(token).ConfigureAwait(false);
            application = await ListenAsync(options, library, stored, token).ConfigureAwait(false);
            var urls = application.Urls.Select(url => new Uri(url)).ToList();
            folder.PagesPort = urls.Single(url => url.Scheme == Uri.UriSchemeHttp).Port;
            folder.Port = urls.Single(url => url.Scheme == Uri.UriSchemeHttps).Port;
            return new BackendServer(application, claim, BackendAddress.Of(folder, Certificates.ReadAuthority(folder)!));
        }
        catch
        {
            if (application is not null)
            {
                await application.DisposeAsync().ConfigureAwait(false);
            }

            await claim.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Makes a library the next catalogue snapshot. Earlier snapshots, and sessions opened on them, go on working.</summary>
    public void Publish(ContentLibrary library) => application.Services.GetRequiredService<CatalogPublisher>().Publish(library);

    public async ValueTask DisposeAsync()
    {
        // Players keep their connections open for as long as a film lasts, so there is no point in waiting for them.
        await application.StopAsync(new CancellationToken(canceled: true)).ConfigureAwait(false);
        await application.DisposeAsync().ConfigureAwait(false);
        await claim.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task<WebApplication> ListenAsync(
        BackendOptions options, ContentLibrary library, StoredState stored, CancellationToken token)
    {
        var ports = stored.Ports;
        while (true)
        {
            var (api, pages) = (new IPEndPoint(IPAddress.Loopback, ports.Api), new IPEndPoint(IPAddress.Loopback, ports.Pages));
            var application = BackendApplication.Build(options, library, stored, api, pages);
            try
            {
                await application.StartAsync(token).ConfigureAwait(false);
                return application;
            }
            catch (IOException) when (ports != (0, 0))
            {
                // Another program has taken a port since the last start. The pages give theirs up first, since clients rely on the other.
                await application.DisposeAsync().ConfigureAwait(false);
                ports = ports.Pages != 0 ? (ports.Api, 0) : (0, 0);
            }
        }
    }
}
