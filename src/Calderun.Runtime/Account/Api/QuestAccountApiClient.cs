using System.Diagnostics;
using Calderun.Core.Application.Accounts;
using Calderun.Core.Contracts.Accounts;

namespace Calderun.Runtime.Account.Api;

/// <summary>The HTTPS client of the account API. It keeps nothing between requests, so they may overlap.</summary>
public sealed partial class QuestAccountApiClient(
    EngineHost host, Uri origin, int timeoutSeconds = AccountHttpRequest.DefaultTimeoutSeconds)
{
    public const int MaximumDocumentCharacters = 131072;
    public const int MaximumBearerTokenLength = 16384;

    private readonly Uri origin = HttpsOrigin.Require(origin);
    private readonly int timeoutSeconds = Math.Clamp(timeoutSeconds, 1, 120);

    /// <summary>Where those who call it log what they absorb.</summary>
    internal EngineHost Host => host;

    private static string CheckBearer(string? bearerToken)
    {
        if (string.IsNullOrWhiteSpace(bearerToken))
        {
            return "";
        }

        return AccountCredentialForm.IsSendable(bearerToken, MaximumBearerTokenLength)
            ? bearerToken
            : throw new ArgumentException("Bearer token is invalid.", nameof(bearerToken));
    }

    private async Task<Response> SendAsync(
        Endpoint endpoint, string body, string? bearerToken, CancellationToken cancellationToken, string? idempotencyKey = null)
    {
        var timeout = Math.Max(timeoutSeconds, endpoint.MinimumTimeoutSeconds);
        var request = new AccountHttpRequest(endpoint.Method, new Uri(origin, endpoint.Path), timeout)
        {
            Body = body,
            BearerToken = CheckBearer(bearerToken),
            IdempotencyKey = idempotencyKey ?? "",
        };
        cancellationToken.ThrowIfCancellationRequested();

        var stopwatch = Stopwatch.StartNew();
        var native = AndroidNativeAccountHttpTransport.IsAvailable(host);
        var answer = native
            ? await AndroidNativeAccountHttpTransport.SendAsync(host, request, cancellationToken)
            : await EngineAccountHttpTransport.SendAsync(host, request, MaximumDocumentCharacters, cancellationToken);
        if (answer.BodyOverLimit || answer.Body.Length > MaximumDocumentCharacters)
        {
            throw new InvalidOperationException("Account API response size is invalid.");
        }

        if (!answer.IsJson)
        {
            throw new InvalidOperationException("Account API response is not JSON.");
        }

        host.Log.Info(
            $"QORV_PHASE3_ACCOUNT_HTTP operation={endpoint.Operation} status={answer.StatusCode} elapsedMs={stopwatch.ElapsedMilliseconds} "
            + $"transport={(native ? "android-native" : "engine")} tokenLogged=false bodyLogged=false");
        return answer.IsUnanswered ? throw new QuestAccountApiException(0, "ACCOUNT_NETWORK_UNAVAILABLE", 0) : new Response(answer);
    }

    /// <summary>Where an operation goes, with the word that stands for it in the log.</summary>
    private sealed record Endpoint(HttpMethod Method, string Path, string Operation, int MinimumTimeoutSeconds = 0);

    /// <summary>An answer that passed the checks common to all endpoints, whatever its status.</summary>
    private readonly struct Response(AndroidNativeAccountHttpResponse answer)
    {
        public int StatusCode => answer.StatusCode;

        /// <summary>The body when the status is the expected one; any other, a success included, is a failure.</summary>
        public string Expect(int status) => StatusCode == status ? answer.Body : throw ToException();

        private QuestAccountApiException ToException() =>
            new(StatusCode, StatusCode >= 400 ? QuestAccountApiContract.ParseErrorCode(answer.Body) : "", answer.RetryAfterSeconds);
    }
}
