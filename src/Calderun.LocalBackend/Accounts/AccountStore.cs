using System.Text.Json;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Keeps all account data in one file, behind one lock. What a callback returns must not be a lazy view of the data.</summary>
internal sealed class AccountStore
{
    // What the file may take when it is read at start: a fixed bound, far above what the accounts, sessions and comments fill.
    internal const int MaximumFileBytes = 256 * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly SealedJsonFile<AccountData> file;
    private readonly AccountData data;

    public AccountStore(BackendFolder folder)
    {
        file = new(folder, "accounts", MaximumFileBytes);
        data = Renamed(file.Read() ?? new AccountData());

        // Written only by requests, which must not be the first to find its draft's name taken.
        file.RequireReplaceable();
    }

    public T Read<T>(Func<AccountData, T> query)
    {
        lock (gate)
        {
            return query(data);
        }
    }

    /// <summary>Changes the data and stores it; when either fails, the data is as it was, so an answer of failure changed nothing.</summary>
    public T Write<T>(Func<AccountData, T> change)
    {
        lock (gate)
        {
            var before = JsonSerializer.SerializeToUtf8Bytes(data, JsonSerializerOptions.Web);
            try
            {
                var result = change(data);
                file.Write(data);
                return result;
            }
            catch
            {
                Restore(JsonSerializer.Deserialize<AccountData>(before, JsonSerializerOptions.Web)!);
                throw;
            }
        }
    }

    /// <summary>Adds an entry to one of an account's lists, or removes it. Adding it again keeps the first time.</summary>
    public void Mark<TKey>(Dictionary<TKey, DateTimeOffset> list, TKey key, bool present, DateTimeOffset now)
        where TKey : notnull => Write(_ => present ? list.TryAdd(key, now) : list.Remove(key));

    /// <summary>The account that a verified identity belongs to; its first sign-in makes one.</summary>
    public Account FindOrCreate(string provider, string subject, string displayName) => Write(all =>
    {
        var account = all.Accounts.Find(known => known.Provider == provider && known.Subject == subject);
        if (account is null)
        {
            all.Accounts.Add(account = new Account(Guid.NewGuid(), provider, subject, displayName));
        }

        return account;
    });

    /// <summary>Gives e-mail accounts, and their comments, the one name for them, whatever name was stored with them.</summary>
    private static AccountData Renamed(AccountData stored)
    {
        var email = stored.Accounts.Where(account => account.Provider == Account.EmailProvider).Select(account => account.Id).ToHashSet();
        Refill(stored.Accounts, stored.Accounts.ConvertAll(account =>
            email.Contains(account.Id) ? account with { DisplayName = Account.EmailDisplayName } : account));
        Refill(stored.Comments, stored.Comments.ConvertAll(comment =>
            email.Contains(comment.AuthorId) ? comment with { AuthorName = Account.EmailDisplayName } : comment));
        return stored;
    }

    // In place, because requests under way hold the accounts and their lists.
    private void Restore(AccountData before)
    {
        var accounts = before.Accounts.Select(old => data.Accounts.Find(account => account.Id == old.Id) is { } live ? Refill(live, old) : old);
        Refill(data.Accounts, [.. accounts]);
        Refill(data.Sessions, before.Sessions);
        Refill(data.Comments, before.Comments);
        Refill(data.Reports, before.Reports);
    }

    private static Account Refill(Account live, Account old)
    {
        Refill(live.FollowedPersons, old.FollowedPersons);
        Refill(live.LikedPersons, old.LikedPersons);
        Refill(live.LikedFilms, old.LikedFilms);
        Refill(live.SavedFilms, old.SavedFilms);
        Refill(live.HiddenComments, old.HiddenComments);
        Refill(live.BlockedAccounts, old.BlockedAccounts);
        return live;
    }

    private static void Refill<T>(ICollection<T> live, IEnumerable<T> old)
    {
        live.Clear();
        foreach (var item in old)
        {
            live.Add(item);
        }
    }
}
