/*
 * Pairs the action that starts a fault with the one that ends it, so that a random walk can begin
 * it, carry on and end it some steps later. OfServer draws a fault for the test back end, and
 * OfDisk makes the data folder refuse writes. What Begin creates is often kept in a captured
 * variable for End, so Begin must run first.
 */
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>Something that goes wrong around the application for a while. Troubles of one kind may overlap.</summary>
internal sealed record Trouble(string Name, Action Begin, Action End)
{
    /// <summary>
    /// The offset is set and not added, so overlapping expiries still come to one hour.
    /// </summary>
    private static readonly TimeSpan AnHour = TimeSpan.FromHours(1);

    private static readonly string[] Requests =
    [
        "/v1/", "/v1/bootstrap", "/v1/catalog", "/playback-sessions", "/manifest", ".mp4", "/files/", "/image-delivery", "/subtitles",
        "/v1/auth", "/v1/me", "/community", "/comments", "/commerce", "PUT ", "DELETE ",
    ];

    private static readonly string[] Nonsense = ["", "null", "{}", "[]", "{\"items\":[null],\"data\":7}", "<html>Bad gateway</html>"];

    public static Trouble OfServer(TestBackend backend, Random random)
    {
        // These draws come from the walk's own generator even when the chosen case ignores them,
        // so changing them alters what a seed does afterwards.
        var (faults, request, nonsense) = (backend.Faults, random.GetItems(Requests, 1)[0], random.GetItems(Nonsense, 1)[0]);
        var status = random.GetItems([400, 401, 403, 404, 409, 410, 429, 500, 503], 1)[0];
        // Half of the draws give no byte count, which the trouble's name shows as 0.
        long? bytes = random.Next(2) == 0 ? null : random.Next(20_000);
        return random.Next(12) switch
        {
            < 3 => Of($"{request} answers {status}", () => faults.Status(request, status)),
            < 5 => Of($"{request} answers '{nonsense}'", () => faults.Answer(request, nonsense)),
            < 7 => Of($"{request} stalls after {bytes ?? 0} bytes", () => faults.Stall(request, bytes)),
            < 9 => Of($"{request} is cut after {bytes ?? 0} bytes", () => faults.Cut(request, bytes)),
            9 => Of("nothing gets through", () => faults.Cut("/")),
            10 => new("tokens and addresses expire", () => backend.ClockOffset = AnHour, () => backend.ClockOffset = default),
            _ => new("the catalogue is published anew", () => backend.Republish(), () => { }),
        };
    }

    /// <summary>Every stored file of the application but its caches.</summary>
    public static Trouble OfDisk(string dataFolder)
    {
        RefusedWrites? refusal = null;
        return new("the disk refuses writes", () => refusal = new RefusedWrites(dataFolder, spared: "cache"), () => refusal!.Dispose());
    }

    private static Trouble Of(string name, Func<Fault> inject)
    {
        // Each call has a variable of its own, so a trouble lifts only the fault that it injected
        // itself.
        Fault? fault = null;
        return new(name, () => fault = inject(), () => fault!.Lift());
    }
}
