using System.Text.Json;
using Calderun.LocalBackend.Accounts.SignIn;
using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Keeps all account data in one file, behind one lock. What a callback returns must not be a lazy view of the data.</summary>
internal sealed class AccountStore
{
    // What the file may take when it is read at start. Accounts come as fast as codes are e-mailed, and each may keep its comments,
    // its reports and its marks, so enough of them fill any bound: a change that would pass it is refused, never stored.
    internal const int MaximumFileBytes = 256 * 1024 * 1024;

    private readonly Lock gate = new();
    private readonly SealedJsonFile<AccountData> file;
    private readonly AccountData data;

    /// <param name="maximumFileBytes">The bound of the file, <see cref="MaximumFileBytes"/> but where a test fills a smaller one.</param>
    public AccountStore(BackendFolder folder, int maximumFileBytes = MaximumFileBytes)
    {
        file = new(folder, "accounts", maximumFileBytes);
        data = Renamed(Merged(file.Read() ?? new AccountData()));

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
    /// <exception cref="ApiException">507 when the change would make the store longer than a start reads.</exception>
    public T Write<T>(Func<AccountData, T> change)
    {
        lock (gate)
        {
            var before = JsonSerializer.SerializeToUtf8Bytes(data, JsonSerializerOptions.Web);
            try
            {
                var result = change(data);
                return file.TryWrite(data) ? result : throw Full();
            }
            catch
            {
                Restore(JsonSerializer.Deserialize<AccountData>(before, JsonSerializerOptions.Web)!);
                throw;
            }
        }
    }

    private static ApiException Full() =>
        new(507, "ACCOUNT_STORAGE_FULL", "The server has no room for more account data; what was kept is unchanged.");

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

    /// <summary>The account of an e-mail address; its first sign-in makes one, named after the address as it was typed then.</summary>
    /// <param name="address">The address as accounts are kept under it.</param>
    /// <param name="typed">The same address as it was typed.</param>
    public Account FindOrCreateByEmail(string address, string typed) => Write(all =>
    {
        var account = all.Accounts.Find(known => known.Provider == Account.EmailProvider && known.Subject == address);
        if (account is null)
        {
            var (name, handle) = AccountNames.ForNew(typed, all.Accounts);
            all.Accounts.Add(account = new Account(Guid.NewGuid(), Account.EmailProvider, address, name) { Handle = handle });
        }

        return account;
    });

    /// <summary>
    /// Keeps each e-mail account under its address as addresses are kept now. Accounts that were kept apart under earlier forms of
    /// one address become the first of them, which takes the others' sign-ins, comments, reports and marks, the earliest time of a
    /// mark that both had, and their blocks; nothing of theirs is lost, and each of their devices stays signed in.
    /// </summary>
    private static AccountData Merged(AccountData stored)
    {
        var firsts = new Dictionary<string, Account>();
        var into = new Dictionary<Guid, Guid>();
        var accounts = new List<Account>();
        foreach (var account in stored.Accounts)
        {
            var subject = account.Provider == Account.EmailProvider ? MailboxAddress.Normalized(account.Subject) ?? account.Subject : null;
            if (subject is null)
            {
                accounts.Add(account);
            }
            else if (firsts.TryGetValue(subject, out var first))
            {
                into[account.Id] = first.Id;
                TakeMarks(first, account);
            }
            else
            {
                accounts.Add(firsts[subject] = account with { Subject = subject });
            }
        }

        Guid Survivor(Guid id) => into.GetValueOrDefault(id, id);
        Refill(stored.Accounts, accounts);
        if (into.Count > 0)
        {
            Refill(stored.Sessions, stored.Sessions.ConvertAll(session => session with { AccountId = Survivor(session.AccountId) }));
            Refill(stored.Comments, stored.Comments.ConvertAll(comment => comment with { AuthorId = Survivor(comment.AuthorId) }));
            Refill(stored.Reports, stored.Reports.ConvertAll(report => report with { ReporterId = Survivor(report.ReporterId) }));
            foreach (var account in accounts)
            {
                var blocked = account.BlockedAccounts.ToList();
                account.BlockedAccounts.Clear();
                AddEarliest(account.BlockedAccounts, blocked.Select(block => KeyValuePair.Create(Survivor(block.Key), block.Value)));
                account.BlockedAccounts.Remove(account.Id);
            }
        }

        return stored;
    }

    private static void TakeMarks(Account first, Account other)
    {
        AddEarliest(first.FollowedPersons, other.FollowedPersons);
        AddEarliest(first.LikedPersons, other.LikedPersons);
        AddEarliest(first.LikedFilms, other.LikedFilms);
        AddEarliest(first.SavedFilms, other.SavedFilms);
        AddEarliest(first.HiddenComments, other.HiddenComments);
        AddEarliest(first.BlockedAccounts, other.BlockedAccounts);
    }

    private static void AddEarliest<TKey>(Dictionary<TKey, DateTimeOffset> list, IEnumerable<KeyValuePair<TKey, DateTimeOffset>> marks)
        where TKey : notnull
    {
        foreach (var (key, time) in marks)
        {
            if (!list.TryGetValue(key, out var kept) || time < kept)
            {
                list[key] = time;
            }
        }
    }

    /// <summary>
    /// Gives the e-mail accounts made before accounts were named after their addresses, and their comments, the one name that they
    /// have shown since, whatever name was stored with them.
    /// </summary>
    private static AccountData Renamed(AccountData stored)
    {
        var earlier = stored.Accounts.Where(account => account is { Provider: Account.EmailProvider, Handle: null })
            .Select(account => account.Id).ToHashSet();
        Refill(stored.Accounts, stored.Accounts.ConvertAll(account =>
            earlier.Contains(account.Id) ? account with { DisplayName = Account.EarlierEmailDisplayName } : account));
        Refill(stored.Comments, stored.Comments.ConvertAll(comment =>
            earlier.Contains(comment.AuthorId) ? comment with { AuthorName = Account.EarlierEmailDisplayName } : comment));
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
