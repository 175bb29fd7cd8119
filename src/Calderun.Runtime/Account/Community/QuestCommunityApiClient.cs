/*
 * Maps community operations to requests and their answers to contract types. A public method
 * validates ids while it builds the path, describes the request as a Call, and passes it to
 * SendAsync, which checks the token, sends, logs and compares the status with the one the Call
 * expects. Bodies that matter are then parsed by QuestCommunityApiContract; deletes, hides, blocks
 * and reports need just the status. Bad arguments throw ArgumentException before a request is
 * sent, while a missing or unexpected answer throws QuestCommunityApiException.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Calderun.Core.Application.Community;
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Accounts;
using Calderun.Core.Contracts.Community;
using Calderun.Runtime.Account.Api;
using Calderun.Storage;

namespace Calderun.Runtime.Account.Community;

/// <summary>The HTTPS client of the community endpoints. It keeps nothing and never retries; an empty token asks as a guest.</summary>
public sealed class QuestCommunityApiClient(EngineHost host, Uri origin, int timeoutSeconds = AccountHttpRequest.DefaultTimeoutSeconds)
{
    /// <summary>
    /// Four times the account client's limit of 131072. The transport is given this number and
    /// flags a longer body, which SendAsync then refuses.
    /// </summary>
    public const int MaximumDocumentCharacters = 524288;

    /// <summary>
    /// The field hides the constructor parameter of the same name, so methods see the checked
    /// origin, ending in a slash, and not the raw argument.
    /// </summary>
    private readonly Uri origin = HttpsOrigin.Require(origin);
    /// <summary>
    /// Held between 1 and 120 seconds: 0 becomes 1 and 500 becomes 120.
    /// </summary>
    private readonly int timeoutSeconds = Math.Clamp(timeoutSeconds, 1, 120);

    public async Task<QuestCommunityState> GetByExperienceAsync(string experienceId, string accessToken, CancellationToken token)
    {
        // Unlike the UUIDs in the other paths, this id is percent-encoded after validation, so
        // that it stays a single path segment.
        var path = $"v1/experiences/{Uri.EscapeDataString(QuestCommunityApiContract.ValidateExperienceId(experienceId))}/community";
        return QuestCommunityApiContract.ParseState(await SendAsync(new("resolve", HttpMethod.Get, path, 200), accessToken, token));
    }

    public async Task<QuestCommunityState> GetByContentAsync(string contentId, string accessToken, CancellationToken token) =>
        QuestCommunityApiContract.ParseState(
            await SendAsync(new("state", HttpMethod.Get, $"{ContentPath(contentId)}/community", 200), accessToken, token));

    public async Task<QuestCommunityCommentPage> GetCommentsAsync(
        string contentId, string? cursor, int limit, string accessToken, CancellationToken token)
    {
        var path = $"{ContentPath(contentId)}/comments";
        // Null and white space both mean the first page, and become an empty cursor before the
        // validity check.
        cursor = string.IsNullOrWhiteSpace(cursor) ? "" : cursor;
        if (!PageCursor.IsValid(cursor))
        {
            throw new ArgumentException("Cursor is invalid.", nameof(cursor));
        }

        var call = new Call("comments", HttpMethod.Get, path + PageCursor.Query(limit, cursor), 200);
        return QuestCommunityApiContract.ParseCommentPage(await SendAsync(call, accessToken, token));
    }

    public Task<QuestCommunityState> SetLikeAsync(string contentId, bool liked, string accessToken, CancellationToken token) =>
        SetStateAsync(contentId, "like", liked, accessToken, token);

    public Task<QuestCommunityState> SetSavedAsync(string contentId, bool saved, string accessToken, CancellationToken token) =>
        SetStateAsync(contentId, "save", saved, accessToken, token);

    public async Task<(string[] ExperienceIds, string NextCursor)> GetSavedFilmsAsync(
        string? cursor, string accessToken, CancellationToken token)
    {
        var path = "v1/me/saved/contents" + PageCursor.Query(QuestCommunityApiContract.SavedFilmsPageSize, cursor ?? "");
        return QuestCommunityApiContract.ParseSavedFilms(await SendAsync(new("savedFilms", HttpMethod.Get, path, 200), accessToken, token));
    }

    /// <summary>
    /// The key comes from the pending comment and is not made here, so sending the same pending
    /// comment again repeats the key. Success is 201, and the parser is also given the content id
    /// that was asked for.
    /// </summary>
    public async Task<QuestCommunityComment> CreateCommentAsync(QuestPendingComment pending, string accessToken, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(pending);
        var body = LenientJson.Write(new CommentBodyDto { body = pending.Body });
        var call = new Call(
            "createComment", HttpMethod.Post, $"{ContentPath(pending.ContentId)}/comments", 201, body, pending.IdempotencyKey);
        return QuestCommunityApiContract.ParseCreatedComment(await SendAsync(call, accessToken, token), pending.ContentId);
    }

    public async Task DeleteCommentAsync(string contentId, string commentId, string accessToken, CancellationToken token) =>
        await SendAsync(new("deleteComment", HttpMethod.Delete, CommentPath(contentId, commentId), 204), accessToken, token);

    /// <summary>
    /// Being hidden is a resource under the comment: PUT creates it and DELETE takes it away. The
    /// log word changes along with the method.
    /// </summary>
    public async Task HideCommentAsync(string contentId, string commentId, bool hidden, string accessToken, CancellationToken token)
    {
        var path = $"{CommentPath(contentId, commentId)}/hidden";
        await SendAsync(new(hidden ? "hideComment" : "unhideComment", SwitchMethod(hidden), path, 204), accessToken, token);
    }

    public async Task BlockAccountAsync(string accountId, bool blocked, string accessToken, CancellationToken token)
    {
        var path = $"v1/me/blocked/accounts/{RequireUuid(accountId)}";
        await SendAsync(new(blocked ? "blockAccount" : "unblockAccount", SwitchMethod(blocked), path, 204), accessToken, token);
    }

    /// <summary>
    /// Ids, key and category are checked in that order, all before sending. The category must match
    /// one of the listed words exactly, so "spam" is refused.
    /// </summary>
    public async Task ReportCommentAsync(
        string contentId,
        string commentId,
        string category,
        string? details,
        string idempotencyKey,
        string accessToken,
        CancellationToken token)
    {
        var path = $"{CommentPath(contentId, commentId)}/reports";
        var key = QuestCommunityIdempotency.Require(idempotencyKey);
        if (category is not ("SPAM" or "HARASSMENT" or "HATE" or "SEXUAL" or "VIOLENCE" or "OTHER"))
        {
            throw new ArgumentException("Report category is invalid.", nameof(category));
        }

        var body = LenientJson.Write(new ReportBodyDto { category = category, details = details });
        await SendAsync(new("reportComment", HttpMethod.Post, path, 201, body, key), accessToken, token);
    }

    private static HttpMethod SwitchMethod(bool on) => on ? HttpMethod.Put : HttpMethod.Delete;

    /// <summary>
    /// A UUID has nothing that needs escaping, so it goes into the path as it is.
    /// </summary>
    private static string ContentPath(string contentId) => $"v1/contents/{RequireUuid(contentId)}";

    private static string CommentPath(string contentId, string commentId) => $"{ContentPath(contentId)}/comments/{RequireUuid(commentId)}";

    /// <summary>
    /// The compiler fills in the name with the caller's argument text, so a bad id in CommentPath
    /// is reported as contentId or commentId. Pass a plain parameter, or the exception will name a
    /// whole expression.
    /// </summary>
    private static string RequireUuid(string id, [CallerArgumentExpression(nameof(id))] string name = "") =>
        ContractText.IsUuid(id) ? id : throw new ArgumentException("UUID is required.", name);

    /// <summary>
    /// The operation word is both the log word and the last path segment: "like" with enabled set
    /// gives PUT v1/contents/{id}/like, and DELETE on the same path without it. Renaming the word
    /// therefore changes the address.
    /// </summary>
    private async Task<QuestCommunityState> SetStateAsync(
        string contentId, string operation, bool enabled, string accessToken, CancellationToken token) =>
        QuestCommunityApiContract.ParseState(
            await SendAsync(new(operation, SwitchMethod(enabled), $"{ContentPath(contentId)}/{operation}", 200), accessToken, token));

    private async Task<string> SendAsync(Call call, string accessToken, CancellationToken token)
    {
        // A blank token passes, but a malformed one throws, so a signed-in viewer's request does
        // not quietly turn into a guest's.
        if (!string.IsNullOrWhiteSpace(accessToken) && !QuestAccountApiContract.IsAccessToken(accessToken))
        {
            throw new ArgumentException("A verified QORV access token is required.", nameof(accessToken));
        }

        var request = new AccountHttpRequest(call.Method, new Uri(origin, call.Path), timeoutSeconds)
        {
            Body = call.Body,
            BearerToken = accessToken,
            IdempotencyKey = call.IdempotencyKey,
        };
        var stopwatch = Stopwatch.StartNew();
        var answer = await EngineAccountHttpTransport.SendAsync(host, request, MaximumDocumentCharacters, token);
        // Comes before the status check, so an oversized body is refused whatever its status, and
        // without a log line.
        if (answer.BodyOverLimit)
        {
            throw new InvalidOperationException("Community response size is invalid.");
        }

        host.Log.Info(
            $"QORV_PHASE3_COMMUNITY_HTTP operation={call.Operation} status={answer.StatusCode} "
            + $"elapsedMs={stopwatch.ElapsedMilliseconds} tokenLogged=false bodyLogged=false");
        // Logged first, so requests that got no answer leave a trace too. Status 0 tells callers
        // that there was no server answer to interpret.
        if (answer.IsUnanswered)
        {
            throw new QuestCommunityApiException(0, "ACCOUNT_NETWORK_UNAVAILABLE");
        }

        // Another success code is a failure as well: a 200 where createComment expects 201 throws.
        return answer.StatusCode == call.ExpectedStatus
            ? answer.Body
            : throw new QuestCommunityApiException(answer.StatusCode, QuestAccountApiContract.ParseErrorCode(answer.Body));
    }

    /// <summary>One request, with the word that stands for it in the log and the only status that counts as success.</summary>
    private sealed record Call(
        string Operation, HttpMethod Method, string Path, int ExpectedStatus, string Body = "", string IdempotencyKey = "");

    private sealed class CommentBodyDto
    {
        public string? body;
    }

    private sealed class ReportBodyDto
    {
        public string? category;
        public string? details;
    }
}
