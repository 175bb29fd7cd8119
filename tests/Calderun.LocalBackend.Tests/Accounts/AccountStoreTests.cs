/*
 * Checks what the account store keeps in its file, by writing through one store and reading
 * through a second one opened on the same folder. The first test fills a store up to a small bound
 * and expects a refusal that harms nothing already kept. The second writes accounts under
 * addresses that now count as the same, and expects the next store that opens the folder to merge
 * them and redirect whatever named the account that goes.
 */
using Calderun.LocalBackend.Accounts;
using Calderun.LocalBackend.Hosting;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests.Accounts;

public sealed class AccountStoreTests : IDisposable
{
    /// <summary>
    /// Small enough to be filled by about ten comments.
    /// </summary>
    private const int Bound = 64 * 1024;

    private readonly TemporaryFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_change_that_would_pass_the_bound_that_a_start_reads_is_refused_and_what_was_kept_reads_back()
    {
        var backendFolder = new BackendFolder(folder.Path);
        var store = new AccountStore(backendFolder, Bound);
        var author = store.FindOrCreate(Account.EmailProvider, "flood@calderun.test", Account.EarlierEmailDisplayName);
        var body = new string('评', 1000);

        // Each comment takes 6 KB, its characters escaped, so the store is full long before the flood's end.
        ApiException? full = null;
        // The count is only a stop for a store that never refuses: 65536 / 1000 gives at most 65
        // rounds. An exception of another type becomes null here, so the loop would run out and
        // the check of the status would fail.
        for (var sent = 0; full is null && sent < Bound / 1000; sent++)
        {
            full = Record.Exception(AddComment) as ApiException;
        }

        var kept = store.Read(data => data.Comments.Count);

        Assert.Equal((507, "ACCOUNT_STORAGE_FULL"), (full?.Status, full?.Code));
        Assert.InRange(kept, 1, Bound / body.Length);
        // A second store counts what is in the file. An equal count shows that the refused comment
        // stayed neither in memory nor on disk.
        Assert.Equal(kept, new AccountStore(backendFolder, Bound).Read(data => data.Comments.Count));

        // A full store still takes what does not make it longer, such as a deletion.
        store.Write(data => data.Comments.Remove(data.Comments[0]));
        Assert.Equal(kept - 1, new AccountStore(backendFolder, Bound).Read(data => data.Comments.Count));

        void AddComment()
        {
            var comment = new Comment(Guid.NewGuid(), Guid.NewGuid(), author.Id, Account.EarlierEmailDisplayName, body, DateTimeOffset.UtcNow);
            // Write hands back what its callback returns; the count is there because it needs some
            // value.
            store.Write(data =>
            {
                data.Comments.Add(comment);
                return data.Comments.Count;
            });
        }
    }

    [Fact]
    public void Accounts_kept_under_earlier_forms_of_one_address_become_the_first_of_them_with_all_that_they_held()
    {
        var backendFolder = new BackendFolder(folder.Path);
        var earlier = new AccountStore(backendFolder);
        var (film, person, now) = (Guid.NewGuid(), "person_000001", DateTimeOffset.UtcNow);

        // As addresses were kept before their case was folded fully: the sharp s and the capital dotted I stayed as they were typed.
        var first = earlier.FindOrCreate(Account.EmailProvider, "stra\u00DFe@calderun.test", Account.EarlierEmailDisplayName);
        // This is what the first address folds to, as the sharp s becomes "ss", so these two
        // accounts are due to be merged.
        var second = earlier.FindOrCreate(Account.EmailProvider, "strasse@calderun.test", Account.EarlierEmailDisplayName);
        var dotted = earlier.FindOrCreate(Account.EmailProvider, "\u0130van@calderun.test", Account.EarlierEmailDisplayName);
        var plain = earlier.FindOrCreate(Account.EmailProvider, "ivan@calderun.test", Account.EarlierEmailDisplayName);
        earlier.Mark(first.FollowedPersons, person, present: true, now);
        // Both accounts follow the same person, this one a day earlier, and the merged account
        // must keep the earlier time.
        earlier.Mark(second.FollowedPersons, person, present: true, now.AddDays(-1));
        earlier.Mark(second.LikedFilms, film, present: true, now);
        earlier.Mark(dotted.BlockedAccounts, second.Id, present: true, now);
        // After the merge this would be an account blocking itself, so it has to vanish, while the
        // block in the line before must point to the first account.
        earlier.Mark(second.BlockedAccounts, first.Id, present: true, now);
        var grant = new TokenGrant("access", "refresh", now, now.AddMinutes(15));
        earlier.Write(data =>
        {
            data.Sessions.Add(new StoredSession(second.Id, grant, Previous: null));
            data.Comments.Add(new Comment(Guid.NewGuid(), film, second.Id, Account.EarlierEmailDisplayName, "Lovely.", now));
            data.Reports.Add(new CommentReport(Guid.NewGuid(), data.Comments[0].Id, second.Id, "SPAM", "", "key"));
            return true;
        });

        // Opening the store on the folder is what merges the accounts.
        var kept = new AccountStore(backendFolder).Read(data => data);
        var merged = kept.Accounts[0];

        Assert.Equal(
            [(first.Id, "strasse@calderun.test"), (dotted.Id, "i\u0307van@calderun.test"), (plain.Id, "ivan@calderun.test")],
            kept.Accounts.Select(account => (account.Id, account.Subject)));
        Assert.Equal(now.AddDays(-1), merged.FollowedPersons[person]);
        Assert.Equal([film], merged.LikedFilms.Keys);
        Assert.Empty(merged.BlockedAccounts);
        Assert.Equal([first.Id], kept.Accounts[1].BlockedAccounts.Keys);
        Assert.Equal(first.Id, Assert.Single(kept.Sessions).AccountId);
        Assert.Equal(first.Id, Assert.Single(kept.Comments).AuthorId);
        Assert.Equal(first.Id, Assert.Single(kept.Reports).ReporterId);
        // Signs in through a whole backend on the same folder with the capital sharp s, which also
        // folds to "ss", and must reach the merged account.
        using var backend = new TestBackend(dataFolder: folder.Path);
        Assert.Equal(first.Id.ToString(), backend.SignIn("STRA\u1E9EE@calderun.test").AccountId);
    }
}
