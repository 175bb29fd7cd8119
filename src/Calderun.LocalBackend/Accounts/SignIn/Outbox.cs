using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>An e-mail with a sign-in code.</summary>
public sealed record SentCode(string Email, string Code, DateTimeOffset SentAt);

/// <summary>Stands in for everyone's mailbox: the latest e-mails, in an encrypted file that only its owner can read.</summary>
public sealed class Outbox(BackendFolder folder)
{
    private const int Capacity = 50;

    private readonly SealedJsonFile<List<SentCode>> file = new(folder, "outbox");

    /// <summary>The oldest comes first. A damaged mailbox is an empty one: a code can always be sent again.</summary>
    public IReadOnlyList<SentCode> Read()
    {
        try
        {
            return file.Read() ?? [];
        }
        catch (BackendException)
        {
            return [];
        }
    }

    public SentCode? LatestFor(string email) =>
        Read().LastOrDefault(sent => sent.Email.Equals(email.Trim(), StringComparison.OrdinalIgnoreCase));

    internal void Add(SentCode sent) => file.Write([.. Read().Append(sent).TakeLast(Capacity)]);
}
