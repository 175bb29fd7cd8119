using Calderun.LocalBackend.Hosting;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

public sealed class ConnectionTests : IDisposable
{
    private readonly TestBackend backend = new();

    public void Dispose() => backend.Dispose();

    private const int Kept = ConnectionBounds.MaximumConnections / 8;
    private const int Crowded = ConnectionBounds.MaximumConnections - Kept;

    private BackendAddress Address => new(backend.Route.Port, backend.Route.Authority);

    [Fact]
    public async Task Downloads_that_are_never_read_are_held_to_the_bounds_while_players_read_on_and_newcomers_beyond_them_are_closed_on()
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

        // Callers that hold many stop short of the last places, which callers with few, such as a player that comes later, still take.
        using var manyCallers = await UnreadDownloads.StartAsync(Address, url, 2000, UnreadDownloads.Callers(12)[1..]);
        Assert.InRange(oneCaller.Held + manyCallers.Held, Crowded - 4, Crowded - 1);
        await AssertRangeAsync(player, url, film, 2000);
        using (var latecomer = Address.CreateClient())
        {
            await AssertRangeAsync(latecomer, url, film, 2500);
        }

        using var fewEach = await UnreadDownloads.StartAsync(Address, url, 400, UnreadDownloads.Callers(100)[12..]);
        Assert.InRange(oneCaller.Held + manyCallers.Held + fewEach.Held, ConnectionBounds.MaximumConnections - 4, ConnectionBounds.MaximumConnections - 1);
        using (var last = Address.CreateClient())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => last.GetAsync(url));
        }

        oneCaller.Dispose();
        manyCallers.Dispose();
        fewEach.Dispose();
        using var afterwards = Address.CreateClient();
        await AssertRangeAsync(afterwards, url, film, 3000, untilServed: true);
        Assert.Contains($"Refusing new connections from 127.0.0.2, which holds {ConnectionBounds.MaximumPerCaller}, the most for one caller.", backend.Log);
        Assert.Contains($"Refusing new connections from callers that hold 8 or more while {Crowded} are open: the last {Kept} places are kept for the others.", backend.Log);
        Assert.Contains($"Refusing new connections while {ConnectionBounds.MaximumConnections} are open, the most that the server holds.", backend.Log);
    }

    private static async Task AssertRangeAsync(HttpClient client, string url, byte[] film, int from, bool untilServed = false) =>
        Assert.Equal(film[from..(from + 10000)], await PlayerRequests.ReadRangeAsync(client, url, from, 10000, untilServed));
}
