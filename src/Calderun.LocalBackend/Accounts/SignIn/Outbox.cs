using Calderun.LocalBackend.Hosting;

namespace Calderun.LocalBackend.Accounts.SignIn;

/// <summary>An e-mail with a sign-in code.</summary>
public sealed record SentCode(string Email, string Code, DateTimeOffset SentAt);

/// <summary>
/// Stands in for everyone's mailbox: the latest e-mails, and each address's newest code while it can be used, in an encrypted file that
/// only its owner can read.
/// </summary>
public sealed class Outbox(BackendFolder folder)
{
    private const int Capacity = 50;

    // Far more than the mails that it keeps can take: at most the capacity, and the codes still usable, each of a few hundred bytes.
    private const int MaximumBytes = 4 * 1024 * 1024;

    private readonly SealedJsonFile<List<SentCode>> file = new(folder, "outbox", MaximumBytes);
    private readonly Lock gate = new();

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

    /// <summary>
    /// Reads the mailbox as a request would, and looks where a request would write it, so that one that cannot be read or replaced is
    /// refused at start.
    /// </summary>
    /// <exception cref="Storage.UnusableFileException">The mailbox, its key or a draft is not a regular file, or is too long.</exception>
    internal void RequireUsable()
    {
        Read();
        file.RequireReplaceable();
    }

    public SentCode? LatestFor(string email)
    {
        var address = AddressOf(email);
        return Read().LastOrDefault(sent => AddressOf(sent.Email) == address);
    }

    /// <summary>
    /// The mails, the oldest first, each with why its code no longer signs in, or null while it does: read from the sign-ins that
    /// are under way, which a running back end stores before it answers.
    /// </summary>
    public IReadOnlyList<(SentCode Mail, CodeEnd? End)> ReadWithEnds(DateTimeOffset now)
    {
        var (mails, open) = (Read(), SignInStore.ReadStored(folder).Challenges);
        return
        [
            .. mails.Select((mail, index) =>
            {
                var address = AddressOf(mail.Email);
                var isReplaced = mails.Skip(index + 1).Any(later => AddressOf(later.Email) == address);
                return (mail, EmailCodes.EndOf(mail, open.GetValueOrDefault(address), isReplaced, now));
            }),
        ];
    }

    /// <summary>Mails a code, unless that very mail is in the outbox already.</summary>
    /// <param name="lifetime">How long a code can be used; sending another to the same address makes the earlier one useless.</param>
    internal void Add(SentCode sent, TimeSpan lifetime)
    {
        lock (gate)
        {
            var kept = Read();
            if (kept.Contains(sent))
            {
                return;
            }

            List<SentCode> mails = [.. kept, sent];
            var usable = mails.Where(mail => sent.SentAt - mail.SentAt < lifetime)
                .GroupBy(mail => mail.Email)
                .Select(group => group.Last())
                .ToHashSet();
            file.Write([.. mails.Where((mail, index) => index >= mails.Count - Capacity || usable.Contains(mail))]);
        }
    }

    private static string AddressOf(string email) => MailboxAddress.Normalized(email) ?? email.Trim();
}
