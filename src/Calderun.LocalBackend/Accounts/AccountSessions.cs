using System.Buffers.Text;
using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Issues, checks, rotates and revokes the tokens of signed-in accounts.</summary>
internal sealed class AccountSessions(AccountStore store, Signer signer, BackendOptions options)
{
    private const string BearerScheme = "Bearer ";
    private static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    // Longer than a client waits for a refresh, so that one whose answer was lost can ask again.
    private static readonly TimeSpan ReplayWindow = TimeSpan.FromMinutes(2);

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public static string RandomSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public object Start(Account account) => store.Write(data =>
    {
        var tokens = DeriveTokens(RandomSecret());
        data.Sessions.RemoveAll(HasLapsed);
        data.Sessions.Add(new StoredSession(account.Id, Grant(tokens), Previous: null));
        return Document(account.Id, tokens);
    });

    public object Refresh(string refreshToken)
    {
        var hash = Wire.Sha256(refreshToken);
        var successor = DeriveTokens(refreshToken);
        var accountId = store.Write<Guid?>(data =>
        {
            var session = data.Sessions.Find(known => known.Current.RefreshHash == hash || known.Previous?.RefreshHash == hash)
                ?? throw SignInRequired();
            if (HasLapsed(session))
            {
                throw Expired();
            }

            if (session.Current.RefreshHash == hash)
            {
                data.Sessions[data.Sessions.IndexOf(session)] = session with { Current = Grant(successor), Previous = session.Current };
            }
            else if (Now - session.Current.IssuedAt > ReplayWindow)
            {
                // A spent token that turns up this late has been copied, and nobody can tell which holder is the owner.
                data.Sessions.Remove(session);
                return null;
            }

            return session.AccountId;
        });
        return accountId is { } id
            ? Document(id, successor)
            : throw new ApiException(409, "ACCOUNT_SESSION_CREDENTIAL_CONFLICT", "The refresh token was already used.");
    }

    public void End(HttpRequest request)
    {
        var hash = AccessHash(request);
        if (store.Write(data => data.Sessions.RemoveAll(session => GrantOf(session, hash) is not null)) == 0)
        {
            throw SignInRequired();
        }
    }

    /// <summary>The account behind a request's valid token, or null.</summary>
    public Account? Find(HttpRequest request) => Identify(request) is (var account, Expired: false) ? account : null;

    public Account Require(HttpRequest request) => Identify(request) switch
    {
        null => throw SignInRequired(),
        (_, Expired: true) => throw Expired(),
        var (account, _) => account,
    };

    /// <summary>For what guests may do too: no token is fine, a bad one is not.</summary>
    public Account? RequireOrGuest(HttpRequest request) => request.Headers.Authorization.Count == 0 ? null : Require(request);

    private static ApiException SignInRequired() => new(401, "ACCOUNT_AUTH_REQUIRED", "Sign in first.");

    private static ApiException Expired() => new(401, "ACCOUNT_TOKEN_EXPIRED", "The token has expired.");

    private static string AccessHash(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith(BearerScheme, StringComparison.OrdinalIgnoreCase) ? Wire.Sha256(header[BearerScheme.Length..]) : "";
    }

    private static TokenGrant? GrantOf(StoredSession session, string accessHash) =>
        new[] { session.Current, session.Previous }.FirstOrDefault(grant => grant?.AccessHash == accessHash);

    private Bearer? Identify(HttpRequest request)
    {
        var hash = AccessHash(request);
        return store.Read(data => (
            from session in data.Sessions
            let grant = GrantOf(session, hash)
            where grant is not null
            join account in data.Accounts on session.AccountId equals account.Id
            select new Bearer(account, grant.AccessExpiresAt <= Now)).FirstOrDefault());
    }

    private bool HasLapsed(StoredSession session) => session.Current.IssuedAt + RefreshLifetime <= Now;

    // Each pair follows from the token it replaces, so a replayed refresh gets the same answer although only digests are stored.
    private Tokens DeriveTokens(string seed) =>
        new("qorv_at_" + signer.Sign($"access\n{seed}"), "qorv_rt_" + signer.Sign($"refresh\n{seed}"));

    private TokenGrant Grant(Tokens tokens) =>
        new(Wire.Sha256(tokens.Access), Wire.Sha256(tokens.Refresh), Now, Now + options.AccessTokenLifetime);

    private object Document(Guid accountId, Tokens tokens) => new
    {
        accountId,
        tokenType = "Bearer",
        accessToken = tokens.Access,
        expiresIn = (int)options.AccessTokenLifetime.TotalSeconds,
        refreshToken = tokens.Refresh,
        refreshExpiresIn = (int)RefreshLifetime.TotalSeconds,
    };

    private sealed record Tokens(string Access, string Refresh);

    private sealed record Bearer(Account Account, bool Expired);
}
