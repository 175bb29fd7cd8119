using Calderun.LocalBackend.Hosting;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

public sealed class ConnectionTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    private BackendAddress Address => new(backend.Route.Port, backend.Route.Authority);

    [Fact]
    public async Task Downloads_that_are_never_read_are_held_to_the_bounds_while_a_player_reads_on_and_newcomers_are_closed_on()
    {
        var url = await backend.StreamUrlAsync();
        var film = await File.ReadAllBytesAsync(TinyLibrary.StoryClip);
        using var player = Address.CreateClient();
        await AssertRangeAsync(player, url, film, 0);

        using var oneCaller = await UnreadDownloads.StartAsync(Address, url, ConnectionBounds.MaximumPerCaller + 100, UnreadDownloads.Callers(1));
        Assert.Equal((ConnectionBounds.MaximumPerCaller, 100), (oneCaller.Held, oneCaller.Refused));
        using (var newcomer = Address.CreateClient())
        {
            await AssertRangeAsync(newcomer, url, film, 1000);
        }

        using var manyCallers = await UnreadDownloads.StartAsync(Address, url, 2000, UnreadDownloads.Callers(12)[1..]);
        Assert.InRange(oneCaller.Held + manyCallers.Held, ConnectionBounds.MaximumConnections - 4, ConnectionBounds.MaximumConnections - 1);
        await AssertRangeAsync(player, url, film, 2000);
        using (var latecomer = Address.CreateClient())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => latecomer.GetAsync(url));
        }

        oneCaller.Dispose();
        manyCallers.Dispose();
        using var afterwards = Address.CreateClient();
        await AssertRangeAsync(afterwards, url, film, 3000, untilServed: true);
        Assert.Contains($"Refusing new connections from 127.0.0.2, which holds {ConnectionBounds.MaximumPerCaller}, the most for one caller.", backend.Log);
        Assert.Contains($"Refusing new connections while {ConnectionBounds.MaximumConnections} are open, the most that the server holds.", backend.Log);
    }

    private static async Task AssertRangeAsync(HttpClient client, string url, byte[] film, int from, bool untilServed = false) =>
        Assert.Equal(film[from..(from + 10000)], await PlayerRequests.ReadRangeAsync(client, url, from, 10000, untilServed));
}
