namespace Calderun.LocalBackend.Accounts;

/// <summary>Everything that the account API remembers across a restart.</summary>
internal sealed class AccountData
{
    public List<Account> Accounts { get; init; } = [];

    public List<StoredSession> Sessions { get; init; } = [];

    public List<Comment> Comments { get; init; } = [];

    public List<CommentReport> Reports { get; init; } = [];
}

/// <summary>A viewer, known by an e-mail address or a platform user id. Each list holds when its entries were added.</summary>
internal sealed record Account(Guid Id, string Provider, string Subject, string DisplayName)
{
    public const string EmailProvider = "EMAIL";
    public const string PlatformProvider = "META";

    /// <summary>The name of the e-mail accounts that were made before accounts were named after their addresses.</summary>
    public const string EarlierEmailDisplayName = "Viewer";

    /// <summary>The handle, unique among the accounts; absent from those made before handles were kept, which are given one by id.</summary>
    public string? Handle { get; init; }

    public Dictionary<string, DateTimeOffset> FollowedPersons { get; init; } = [];

    public Dictionary<string, DateTimeOffset> LikedPersons { get; init; } = [];

    public Dictionary<Guid, DateTimeOffset> LikedFilms { get; init; } = [];

    public Dictionary<Guid, DateTimeOffset> SavedFilms { get; init; } = [];

    public Dictionary<Guid, DateTimeOffset> HiddenComments { get; init; } = [];

    public Dictionary<Guid, DateTimeOffset> BlockedAccounts { get; init; } = [];

    public string ShownHandle() => Handle ?? $"viewer_{Id.ToString("N")[..6]}";
}

/// <summary>
/// One sign-in on one device. The token before the current one stays good until it expires, for requests under way. The chain
/// names every refresh token of the session; a session stored before chains were kept has none until its next refresh.
/// </summary>
internal sealed record StoredSession(Guid AccountId, TokenGrant Current, TokenGrant? Previous, string? Chain = null, int Generation = 0);

/// <summary>The digests of a pair of tokens; the tokens themselves are never stored.</summary>
internal sealed record TokenGrant(string AccessHash, string RefreshHash, DateTimeOffset IssuedAt, DateTimeOffset AccessExpiresAt);

/// <summary>A comment on a film.</summary>
internal sealed record Comment(
    Guid Id, Guid ContentId, Guid AuthorId, string AuthorName, string Body, DateTimeOffset CreatedAt, string? IdempotencyKey = null);

/// <summary>A viewer's complaint about a comment.</summary>
internal sealed record CommentReport(Guid Id, Guid CommentId, Guid ReporterId, string Category, string Details, string IdempotencyKey);
