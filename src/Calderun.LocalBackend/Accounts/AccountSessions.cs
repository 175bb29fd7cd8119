using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Accounts;

/// <summary>Issues, checks, rotates and revokes the tokens of signed-in accounts.</summary>
internal sealed class AccountSessions(AccountStore store, Signer signer, BackendOptions options)
{
    private const string BearerScheme = "Bearer ";
    private const string RefreshPrefix = "qorv_rt_";
    private const int ChainBytes = 12;

    // More devices than anyone signs in on.
    private const int MaximumSessionsPerAccount = 50;

    // In URL-safe characters: the chain's 12 bytes take 16 and a place of 4 bytes takes 6, leaving 21 for the signature.
    private const int PlaceLength = 6;
    private const int NamedLength = 16 + PlaceLength;
    private static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    // Longer than a client waits for a refresh, so that one whose answer was lost can ask again.
    private static readonly TimeSpan ReplayWindow = TimeSpan.FromMinutes(2);

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public static string RandomSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public object Start(Account account) => store.Write(data =>
    {
        var chain = NewChain();
        var tokens = ChainTokens(chain, generation: 0);
        data.Sessions.RemoveAll(HasLapsed);

        // The least recently refreshed sign-ins of an account give way, so that signing in again and again cannot grow the store.
        var own = data.Sessions.Where(session => session.AccountId == account.Id).OrderBy(session => session.Current.IssuedAt).ToList();
        foreach (var oldest in own.Take(own.Count - MaximumSessionsPerAccount + 1))
        {
            data.Sessions.Remove(oldest);
        }

        data.Sessions.Add(new StoredSession(account.Id, Grant(tokens), Previous: null, chain));
        return Document(account.Id, tokens);
    });

    public object Refresh(string refreshToken)
    {
        var hash = Wire.Sha256(refreshToken);
        var answer = store.Write<(Guid AccountId, Tokens Tokens)?>(data =>
        {
            var session = data.Sessions.Find(known => known.Current.RefreshHash == hash || known.Previous?.RefreshHash == hash);
            if (session is null)
            {
                // A token of a chain that is neither its current one nor the one just replaced was spent long ago: a copy.
                return ChainOf(refreshToken) is { } chain && data.Sessions.RemoveAll(known => known.Chain == chain) > 0
                    ? null
                    : throw SignInRequired();
            }

            if (HasLapsed(session))
            {
                throw Expired();
            }

            if (session.Current.RefreshHash == hash)
            {
                var (chain, generation) = (session.Chain ?? NewChain(), session.Generation + 1);
                var tokens = ChainTokens(chain, generation);
                data.Sessions[data.Sessions.IndexOf(session)] =
                    session with { Current = Grant(tokens), Previous = session.Current, Chain = chain, Generation = generation };
                return (session.AccountId, tokens);
            }

            if (Now - session.Current.IssuedAt > ReplayWindow)
            {
                // A spent token that turns up this late has been copied, and nobody can tell which holder is the owner.
                data.Sessions.Remove(session);
                return null;
            }

            // A session stored before chains were kept had its pairs follow from the token that they replace.
            return (session.AccountId, session.Chain is { } own ? ChainTokens(own, session.Generation) : DeriveTokens(refreshToken));
        });
        return answer is { } issued
            ? Document(issued.AccountId, issued.Tokens)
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

    private static string NewChain() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(ChainBytes));

    private Tokens DeriveTokens(string seed) =>
        new("qorv_at_" + signer.Sign($"access\n{seed}"), RefreshPrefix + signer.Sign($"refresh\n{seed}"));

    // A refresh token names its chain and its place in it, signed, so that any spent one is known for what it is although only
    // digests are stored; and a replayed refresh gets the same answer.
    private Tokens ChainTokens(string chain, int generation)
    {
        Span<byte> place = stackalloc byte[sizeof(int)];
        BinaryPrimitives.WriteInt32BigEndian(place, generation);
        var named = chain + Base64Url.EncodeToString(place);
        var refresh = RefreshPrefix + named + ChainSignature(named);
        return new("qorv_at_" + signer.Sign($"access\n{refresh}"), refresh);
    }

    private string? ChainOf(string refreshToken)
    {
        if (refreshToken.Length != RefreshPrefix.Length + 43 || !refreshToken.StartsWith(RefreshPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        var named = refreshToken.Substring(RefreshPrefix.Length, NamedLength);
        return Signer.SameSecret(ChainSignature(named), refreshToken.AsSpan(RefreshPrefix.Length + NamedLength)) ? named[..^PlaceLength] : null;
    }

    private string ChainSignature(string named) => signer.Sign($"refresh chain\n{named}")[..(43 - NamedLength)];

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
