using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>An e-mail with a sign-in code.</summary>
public sealed record SentCode(string Email, string Code, DateTimeOffset SentAt);

/// <summary>Stands in for everyone's mailbox: the latest e-mails, in a file that only its owner can read.</summary>
public sealed class Outbox(BackendFolder folder)
{
    private const int Capacity = 50;

    private readonly string path = folder.PathOf("outbox.json");

    /// <summary>The oldest comes first.</summary>
    public IReadOnlyList<SentCode> Read() => JsonFile.Read<List<SentCode>>(path) ?? [];

    public SentCode? LatestFor(string email) =>
        Read().LastOrDefault(sent => sent.Email.Equals(email.Trim(), StringComparison.OrdinalIgnoreCase));

    internal void Add(SentCode sent) => JsonFile.Write(path, Read().Append(sent).TakeLast(Capacity));
}
