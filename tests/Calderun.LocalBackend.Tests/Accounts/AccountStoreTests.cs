using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Hosting;
using Calderun.Testing;

namespace Calderun.LocalBackend.Tests.Accounts;

public sealed class AccountStoreTests : IDisposable
{
    private const int Bound = 64 * 1024;

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_change_that_would_pass_the_bound_that_a_start_reads_is_refused_and_what_was_kept_reads_back()
    {
        var backendFolder = new BackendFolder(folder.Path);
        var store = new AccountStore(backendFolder, Bound);
        var author = store.FindOrCreate(Account.EmailProvider, "flood@calderun.test", Account.EmailDisplayName);
        var body = new string('评', 1000);

        // Each comment takes 6 KB, its characters escaped, so the store is full long before the flood's end.
        ApiException? full = null;
        for (var sent = 0; full is null && sent < Bound / 1000; sent++)
        {
            full = Record.Exception(AddComment) as ApiException;
        }

        var kept = store.Read(data => data.Comments.Count);

        Assert.Equal((507, "ACCOUNT_STORAGE_FULL"), (full?.Status, full?.Code));
        Assert.InRange(kept, 1, Bound / body.Length);
        Assert.Equal(kept, new AccountStore(backendFolder, Bound).Read(data => data.Comments.Count));

        // A full store still takes what does not make it longer, such as a deletion.
        store.Write(data => data.Comments.Remove(data.Comments[0]));
        Assert.Equal(kept - 1, new AccountStore(backendFolder, Bound).Read(data => data.Comments.Count));

        void AddComment()
        {
            var comment = new Comment(Guid.NewGuid(), Guid.NewGuid(), author.Id, Account.EmailDisplayName, body, DateTimeOffset.UtcNow);
            store.Write(data =>
            {
                data.Comments.Add(comment);
                return data.Comments.Count;
            });
        }
    }
}
