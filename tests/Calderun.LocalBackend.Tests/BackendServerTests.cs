using System.Net;
using System.Net.Sockets;
using Calderun.Storage;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

public sealed class BackendServerTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    [Fact]
    public async Task A_folder_has_one_server_which_can_be_found_only_while_it_runs()
    {
        Assert.Equal(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))?.Port);
        await Assert.ThrowsAsync<BackendException>(() => BackendServer.StartAsync(backend.Options, TinyLibrary.Content));

        backend.Stop();

        Assert.Null(await BackendAddress.FindAsync(backend.Options.Folder));
    }

    [Fact]
    public async Task A_server_whose_port_was_taken_moves_to_another()
    {
        backend.Stop();
        using var squatter = new TcpListener(IPAddress.Loopback, backend.Route.Port);
        squatter.Start();

        backend.Start();

        Assert.NotEqual(backend.Route.Port, (await BackendAddress.FindAsync(backend.Options.Folder))!.Port);
    }

    [Fact]
    public async Task A_start_that_fails_after_listening_leaves_no_server_behind()
    {
        backend.Stop();
        Directory.CreateDirectory(backend.Options.Folder.PathOf("port.tmp"));

        Assert.Throws<UnusableFileException>(backend.Start);

        Assert.Null(await BackendAddress.FindAsync(backend.Options.Folder));
    }

    [Fact]
    public async Task An_analytics_event_stored_after_a_line_that_was_cut_short_survives_a_restart()
    {
        var item = new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt = DateTime.UtcNow };
        var batch = new { batchId = "batch", events = new[] { item } };
        await File.WriteAllTextAsync(backend.Options.Folder.AnalyticsPath, "{\"eventId\":\"");
        Assert.Equal("ACCEPTED", (await backend.AccountAsync("POST analytics/events", batch)).Text("accepted.0.status"));

        backend.Stop();
        backend.Start();

        Assert.Equal("DUPLICATE", (await backend.AccountAsync("POST analytics/events", batch)).Text("accepted.0.status"));
    }

    [Fact]
    public void A_damaged_outbox_starts_afresh_but_damaged_accounts_are_never_overwritten()
    {
        var accountId = backend.SignIn().AccountId;
        backend.Stop();
        File.WriteAllText(backend.Options.Folder.PathOf("outbox.bin"), "damaged");
        backend.Start();
        Assert.Equal(accountId, backend.SignIn().AccountId);

        backend.Stop();
        File.Delete(backend.Options.Folder.PathOf("accounts.key"));

        Assert.Contains("accounts.bin", Assert.Throws<BackendException>(backend.Start).Message);
    }

    [Fact]
    public async Task One_installations_authority_does_not_vouch_for_another()
    {
        using var other = new TestBackend();
        using var client = new BackendAddress(other.Route.Port, backend.Route.Authority).CreateClient();

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync($"{TestBackend.ContentOrigin}/v1/bootstrap"));

        Assert.Equal(HttpRequestError.SecureConnectionError, failure.HttpRequestError);
    }
}
