/*
 * Reads pages of follows or likes and writes single changes over HTTPS. GetPageAsync and SetAsync
 * check their arguments before anything is sent and share SendAsync, which accepts just the one
 * status its caller expects. Other results are thrown as QuestPersonRelationsApiException, whose
 * status the relations runtime uses to tell a refused token (401) and an unknown person (404) from
 * the rest.
 */
using System.Diagnostics;
using Calderun.Core.Application.Relations;
using Calderun.Core.Contracts.Accounts;
using Calderun.Core.Contracts.Relations;
using Calderun.Runtime.Account.Api;

namespace Calderun.Runtime.Account.Relations;

/// <summary>The HTTPS client of an account's follows and person likes. It never retries, and never reads an error's body.</summary>
public sealed class QuestPersonRelationsApiClient(EngineHost host, Uri origin) : IQuestPersonRelationsApi
{
    public const int MaximumDocumentCharacters = 262144;

    private readonly Uri origin = HttpsOrigin.Require(origin);

    /// <summary>
    /// Every kind but Follow gets the likes path, so a further kind would need a case of its own.
    /// </summary>
    public static string Path(QuestPersonRelationKind kind) =>
        kind == QuestPersonRelationKind.Follow ? "v1/me/follows/people" : "v1/me/likes/people";

    public async Task<QuestPersonRelationPage> GetPageAsync(
        QuestPersonRelationKind kind, string? cursor, int limit, string accessToken, CancellationToken cancellationToken)
    {
        // A null cursor becomes the empty one within this test, so the query below is built from a
        // string that is not null.
        if (!PageCursor.IsValid(cursor ??= ""))
        {
            throw new ArgumentException("Invalid opaque cursor.", nameof(cursor));
        }

        var json = await SendAsync(HttpMethod.Get, kind, PageCursor.Query(limit, cursor), 200, accessToken, cancellationToken);
        return QuestPersonRelationsApiContract.ParsePage(json, kind);
    }

    public async Task SetAsync(
        QuestPersonRelationKind kind, string personId, bool enabled, string accessToken, CancellationToken cancellationToken)
    {
        if (!QuestPersonRelationsApiContract.IsPersonId(personId))
        {
            throw new ArgumentException("Invalid Catalog Person ID.", nameof(personId));
        }

        // The id goes into the path unescaped, which is why its form is checked first. Only 204
        // counts as success, so even a 200 would be thrown as a failure.
        await SendAsync(enabled ? HttpMethod.Put : HttpMethod.Delete, kind, "/" + personId, 204, accessToken, cancellationToken);
    }

    private async Task<string> SendAsync(
        HttpMethod method, QuestPersonRelationKind kind, string pathSuffix, int expectedStatus, string accessToken, CancellationToken token)
    {
        // A malformed token is not sent, and gives the same 401 as a refusal by the server, so
        // callers need one path for both.
        if (!QuestAccountApiContract.IsAccessToken(accessToken))
        {
            throw new QuestPersonRelationsApiException(401);
        }

        var request = new AccountHttpRequest(method, new Uri(origin, Path(kind) + pathSuffix)) { BearerToken = accessToken };
        var stopwatch = Stopwatch.StartNew();
        var answer = await EngineAccountHttpTransport.SendAsync(host, request, MaximumDocumentCharacters, token);
        var status = answer.IsUnanswered ? 0 : answer.StatusCode;
        host.Log.Info(
            $"QORV_PHASE31C_RELATION_HTTP kind={kind.ToString().ToLowerInvariant()} method={method} status={status} "
            + $"elapsedMs={stopwatch.ElapsedMilliseconds} tokenLogged=false bodyLogged=false cursorLogged=false personLogged=false");
        if (status != expectedStatus || answer.BodyOverLimit)
        {
            // The expected status with a body over the limit is reported as 0, since 200 in an
            // exception would look like success. No answer also gives 0, and a 404 stays 404.
            throw new QuestPersonRelationsApiException(status == expectedStatus ? 0 : status);
        }

        return answer.Body;
    }
}
