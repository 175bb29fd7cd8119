using Calderun.Core.Application.Community;
using Calderun.Core.Contracts.Community;
using Calderun.Runtime.Account.Api;
using Calderun.Runtime.Diagnostics;

namespace Calderun.Runtime.Account.Community;

// How requests are authorised, cancelled and told from those of an earlier story or account; and the saved films, which need no story.
public sealed partial class QuestCommunityRuntime
{
    private const int MaximumSavedFilmPages = 200;

    /// <summary>Null when the origin is unusable.</summary>
    private QuestCommunityApiClient? Api =>
        HttpsOrigin.TryParse(accountApiOrigin, out var origin) ? new(Host, origin) : null;

    private CancellationToken RequestToken => (requests ??= new()).Token;

    /// <summary>The experience ids of all that the account has saved; ends cancelled when the account changes meanwhile.</summary>
    public async Task<IReadOnlyList<string>> ReadSavedFilmsAsync(CancellationToken cancellationToken)
    {
        if (Api is not { } api || accountSession is not { IsSignedIn: true })
        {
            throw AuthRequired();
        }

        var owner = AccountId;
        List<string> experienceIds = [];
        HashSet<string> seenCursors = [];
        var cursor = "";
        do
        {
            RequireOwner();
            var page = await SendAuthenticatedAsync(
                (accessToken, token) => api.GetSavedFilmsAsync(cursor, accessToken, token), cancellationToken);
            RequireOwner();
            experienceIds.AddRange(page.ExperienceIds);
            cursor = page.NextCursor;
        }
        while (cursor.Length > 0 && seenCursors.Add(cursor) && seenCursors.Count < MaximumSavedFilmPages);

        return cursor.Length == 0 ? experienceIds : throw new InvalidOperationException("Saved films pagination did not terminate.");

        void RequireOwner()
        {
            if (cancellationToken.IsCancellationRequested || AccountId != owner)
            {
                throw new OperationCanceledException(cancellationToken);
            }
        }
    }

    /// <summary>Sends with the account's access token, and once more with a refreshed one after a 401.</summary>
    public Task<T> SendAuthenticatedAsync<T>(Func<string, CancellationToken, Task<T>> send, CancellationToken cancellationToken) =>
        accountSession.SendWithTokenAsync(
            accessToken => send(accessToken, cancellationToken), IsUnauthorized, AuthRequired, cancellationToken);

    public Task SendAuthenticatedAsync(Func<string, CancellationToken, Task> send, CancellationToken cancellationToken) =>
        SendAuthenticatedAsync(
            async (accessToken, token) =>
            {
                await send(accessToken, token);
                return true;
            },
            cancellationToken);

    private static QuestCommunityApiException AuthRequired() => new(401, AuthRequiredCode);

    private static bool IsUnauthorized(Exception error) => error is QuestCommunityApiException { StatusCode: 401 };

    // Never empty, which would read as success.
    // A refusal of the server's is told by its code; anything else is told as unavailable to the viewer, and by its type here.
    private string CodeOf(Exception error)
    {
        if (error is QuestCommunityApiException { ErrorCode: var code } && !string.IsNullOrWhiteSpace(code))
        {
            return code;
        }

        Host.Absorbed("QORV_COMMUNITY_FAULT", "request", error);
        return UnavailableCode;
    }

    private Task<string> GetOptionalTokenAsync(CancellationToken token) =>
        accountSession?.GetValidAccessTokenAsync(token) ?? Task.FromResult("");

    private QuestCommunityRequestContext CaptureContext() => new(generation, Community?.ContentId, AccountId);

    private bool IsCurrent(QuestCommunityRequestContext context) => context.Matches(generation, Community?.ContentId, AccountId);

    private void ReportFailure(Exception error, QuestCommunityRequestContext context)
    {
        if (error is not OperationCanceledException && IsCurrent(context))
        {
            Announce(CodeOf(error));
        }
    }

    private void CancelRequests() => Cancellation.End(ref requests);
}
