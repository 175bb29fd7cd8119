/*
 * Checks that a back end whose disk has no room left refuses writes with 507 and recovers once
 * room returns. The constructor mounts a small disk inside a temporary folder and starts the back
 * end on it. Each test asks for an emailed code while there is still room, then fills the disk and
 * sends requests that have to store something.
 */
using System.Runtime.Versioning;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Stores;

/// <summary>The back end's data folder on a disk of its own that fills while it runs.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class FullDiskTests : IDisposable
{
    private const string Email = TinyLibrary.Subscriber;
    private const string Logged = "A request could not be stored, for the disk of the data folder is full (DISK_FULL).";

    private readonly TemporaryFolder folder = new();
    private readonly SmallDisk disk;
    private readonly TestBackend backend;

    public FullDiskTests()
    {
        disk = SmallDisk.Mount(folder["data"], 1 << 20);
        backend = new TestBackend(dataFolder: disk.Folder);
    }

    /// <summary>
    /// Undone in the reverse order of the constructor: the back end has its data on the disk, and
    /// the disk is mounted inside the folder.
    /// </summary>
    public void Dispose()
    {
        backend.Dispose();
        disk.Dispose();
        folder.Dispose();
    }

    [SuperuserFact]
    public async Task Every_store_that_cannot_be_written_for_a_full_disk_answers_507_with_its_code_and_logs_the_code_alone()
    {
        await backend.AccountAsync("POST auth/email/code", new { email = Email });
        var code = backend.EmailedCode(Email);
        var item = new { eventId = Guid.NewGuid(), schemaVersion = "1.0", eventType = "content_opened", occurredAt = DateTime.UtcNow };

        disk.Fill();

        Assert.Equal("507 ACCOUNT_DISK_FULL", (await backend.AccountAsync("POST auth/email/code", new { email = "other@calderun.test" })).Outcome);
        Assert.Equal("507 ACCOUNT_DISK_FULL", (await backend.AccountAsync("POST auth/email/native-session", new { email = Email, code })).Outcome);
        Assert.Equal("507 ACCOUNT_DISK_FULL", (await backend.AccountAsync("POST analytics/events", new { batchId = "b", events = new[] { item } })).Outcome);
        Assert.Empty(backend.TakeFailures());
        // Comparing whole lines shows that nothing of the request, such as its address or code, is
        // logged with them; three refusals give three lines.
        Assert.Equal([Logged, Logged, Logged], backend.Log.Where(line => line.Contains("full", StringComparison.Ordinal)));
    }

    [SuperuserFact]
    public async Task A_sign_in_refused_for_a_full_disk_goes_through_once_there_is_room_again()
    {
        await backend.AccountAsync("POST auth/email/code", new { email = Email });
        var code = backend.EmailedCode(Email);
        disk.Fill();
        Assert.Equal(507, (await backend.AccountAsync("POST auth/email/native-session", new { email = Email, code })).Status);

        File.Delete(Path.Combine(disk.Folder, "filler"));

        // The same code is sent again, so the refused attempt must not have used it up.
        Assert.Equal(200, (await backend.AccountAsync("POST auth/email/native-session", new { email = Email, code })).Status);
    }
}
