using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Keeps all account data in one file, behind one lock. What a callback returns must not be a lazy view of the data.</summary>
internal sealed class AccountStore
{
    private readonly Lock gate = new();
    private readonly SealedJsonFile<AccountData> file;
    private readonly AccountData data;

    public AccountStore(BackendFolder folder)
    {
        file = new(folder, "accounts");
        data = file.Read() ?? new AccountData();
    }

    public T Read<T>(Func<AccountData, T> query)
    {
        lock (gate)
        {
            return query(data);
        }
    }

    public T Write<T>(Func<AccountData, T> change)
    {
        lock (gate)
        {
            var result = change(data);
            file.Write(data);
            return result;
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
}
