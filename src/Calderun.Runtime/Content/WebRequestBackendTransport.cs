/*
 * Sends backend requests to the single origin fixed at construction and turns each answer into a
 * response or an exception. SendAsync builds the exchange through CreateRequest, which resolves
 * the URL and chooses the credential, so a forbidden address or token is refused before anything
 * is sent. It then registers the exchange in the shared set of active requests, which
 * CancelPendingRequests and Dispose act on. Once the answer is in, FindFailure sorts it, the size
 * is checked, a line is logged, and the response is returned or the failure thrown.
 */
using System.Diagnostics;
using System.Text;
using Calderun.Core.Application.Backend;
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;
using Calderun.Engine.Web;
using static Calderun.Core.Contracts.BackendContractException;

namespace Calderun.Runtime.Content;

/// <summary>
/// Carries JSON requests to one origin, from any thread, without following redirects and without logging anything secret.
/// </summary>
public sealed class WebRequestBackendTransport : IBackendTransport
{
    public const int MaximumResponseCharacters = QorvJsonParser.MaximumCharacters;

    private const string JsonContentType = "application/json";
    /// <summary>
    /// One UTF-16 unit takes at most three bytes in UTF-8, since a four-byte sequence becomes two
    /// units. The byte limit derived from this therefore cannot cut off a body that is within the
    /// character limit.
    /// </summary>
    private const int MaximumBytesPerCharacter = 3;

    private readonly EngineHost host;
    private readonly Uri origin;
    private readonly string bearerToken;
    private readonly ActiveWebRequests active = new(nameof(WebRequestBackendTransport));

    public WebRequestBackendTransport(EngineHost host, Uri origin, string? bearerToken, bool allowLoopbackHttp, bool requireBearer = true)
    {
        this.host = host;
        this.origin = ValidateOrigin(origin, allowLoopbackHttp);
        this.bearerToken = bearerToken ?? "";
        Require(!requireBearer || IsBearer(this.bearerToken), "HTTP integration requires a valid runtime bearer value.");
        // Matters when no bearer is required: an absent value is then accepted, but a malformed
        // one is still refused.
        Require(this.bearerToken.Length == 0 || IsBearer(this.bearerToken), "HTTP integration bearer value is invalid.");
    }

    /// <summary>The viewer's language, which the server orders what it offers by; read on the thread that sends.</summary>
    public Func<string?>? Language { get; init; }

    /// <summary>The only origin to which an account's access token may be sent.</summary>
    public string ProductionOrigin { get; init; } = ProductionOrigins.Default.Content;

    public static Uri ValidateOrigin(Uri? origin, bool allowLoopbackHttp)
    {
        Require(
            ContractText.IsBareOrigin(origin) && origin.Host.Length > 0, "HTTP integration origin must be a host-only absolute origin.");
        Require(
            origin.Scheme == Uri.UriSchemeHttps || (allowLoopbackHttp && origin is { Scheme: "http", IsLoopback: true }),
            "HTTP integration requires HTTPS except for an explicit Editor loopback profile.");
        // The closing slash is relied on by ResolveUrl, which appends the relative path directly
        // to this text.
        return new Uri(origin.GetLeftPart(UriPartial.Authority) + "/");
    }

    public async Task<BackendTransportResponse> SendAsync(BackendTransportRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        cancellationToken.ThrowIfCancellationRequested();
        // Built before the first await, so the Language callback runs on the caller's thread;
        // after the await, the method may go on elsewhere.
        using var exchange = CreateRequest(request);
        using var tracking = active.Track(exchange);
        var started = Stopwatch.GetTimestamp();
        await exchange.SendAsync(cancellationToken).ConfigureAwait(false);

        // A 404 with a JSON body is no failure and goes back to the caller with its status.
        // Without JSON, a 200 breaks the contract, and a 503 becomes a retryable
        // SERVICE_UNAVAILABLE.
        var failure = FindFailure(exchange);
        var body = failure is null ? exchange.ResponseText : "";
        var withinLimit = !exchange.ExceededByteLimit && body.Length <= MaximumResponseCharacters;
        // A failure already found takes precedence over the size limit, so the caller learns of
        // the lost connection or error status instead.
        Require(failure is not null || withinLimit, QorvJsonParser.TooLargeMessage);
        // Comes before the throw below, so that answers sorted as failures are logged too.
        LogAnswer(request, exchange, Stopwatch.GetElapsedTime(started));
        // A missing or unreadable Date header gives null and does not spoil the answer.
        DateTimeOffset? serverDate = ContractText.TryParseUtc(exchange.ResponseHeader("Date"), out var date) ? date : null;
        return failure is null ? new BackendTransportResponse(exchange.Status, body, RequestId(exchange), serverDate) : throw failure;
    }

    public void CancelPendingRequests() => active.AbortAll();

    public void Dispose() => active.Dispose();

    /// <summary>
    /// The permitted characters leave out spaces and line breaks, so the value cannot alter the
    /// header it is put into.
    /// </summary>
    private static bool IsBearer(string value) =>
        value.Length is >= 1 and <= 512 && value.All(unit => char.IsAsciiLetterOrDigit(unit) || unit is '-' or '.' or '_' or '~');

    private static string RequestId(WebRequest exchange) => BackendRequestRules.SafeRequestId(exchange.ResponseHeader("X-Request-Id"));

    /// <summary>
    /// Compares only the start, so "application/json; charset=utf-8" counts as JSON. The log gets
    /// one of three fixed words, not the server's own text.
    /// </summary>
    private static string ContentKind(WebRequest exchange) => exchange.ResponseHeader("Content-Type") switch
    {
        null or "" => "none",
        var type => type.StartsWith(JsonContentType, StringComparison.OrdinalIgnoreCase) ? JsonContentType : "non-json",
    };

    /// <summary>Any JSON answer is usable, whatever its status: the client reads the error document.</summary>
    private static Exception? FindFailure(WebRequest exchange) => exchange switch
    {
        { Status: 0 } or { Result: WebRequestResult.ConnectionError } => QorvBackendException.Unreachable(RequestId(exchange)),
        _ when ContentKind(exchange) == JsonContentType => null,
        { Status: >= 200 and <= 299 } => new BackendContractException("The backend response Content-Type was not application/json."),
        { Status: var status } => QorvBackendException.ErrorAnswer(
            status, status == 503 ? "SERVICE_UNAVAILABLE" : "HTTP_ERROR", retryable: status is 429 or >= 500, RequestId(exchange)),
    };

    private WebRequest CreateRequest(BackendTransportRequest request)
    {
        var exchange = new WebRequest(
            host, request.Method == BackendHttpMethod.Post ? HttpMethod.Post : HttpMethod.Get, ResolveUrl(request))
        {
            RedirectLimit = 0,
            ByteLimit = (long)MaximumResponseCharacters * MaximumBytesPerCharacter,
            Headers = { ["Accept"] = JsonContentType },
        };
        if (Language?.Invoke() is { Length: > 0 } language)
        {
            exchange.Headers["Accept-Language"] = language;
        }

        if (request.JsonBody is { } body)
        {
            exchange.Body = Encoding.UTF8.GetBytes(body);
            exchange.Headers["Content-Type"] = JsonContentType;
        }

        if (ChooseCredential(request) is { Length: > 0 } credential)
        {
            exchange.Headers["Authorization"] = $"Bearer {credential}";
        }

        return exchange;
    }

    /// <summary>
    /// Without a playback token the configured bearer is used, and an empty one means no
    /// Authorization header. A playback token is refused if a bearer is configured too, if the
    /// origin is not the production one, or if the request may not carry it.
    /// </summary>
    private string ChooseCredential(BackendTransportRequest request)
    {
        if (request.PlaybackAccessToken.Length == 0)
        {
            return bearerToken;
        }

        Require(
            bearerToken.Length == 0 && BackendRequestRules.ExactOrigin(origin, ProductionOrigin)
            && BackendRequestRules.MayCarryAccessToken(request),
            "Playback credential origin is forbidden.");
        return request.PlaybackAccessToken;
    }

    private Uri ResolveUrl(BackendTransportRequest request)
    {
        var expected = origin.AbsoluteUri + request.RelativePath;
        var url = new Uri(origin, request.RelativePath);
        // Uri resolves dot segments and host changes, so any such path differs from the plain
        // concatenation: "a/../b" becomes "b" and is refused. A leading slash fails too, because
        // the origin already ends in one.
        Require(url.AbsoluteUri == expected, "The backend request escaped its configured origin.");
        if (request.Query.Count == 0)
        {
            return url;
        }

        var pairs = request.Query.Select(pair => $"{Uri.EscapeDataString(pair.Key)}={Uri.EscapeDataString(pair.Value)}");
        url = new Uri($"{expected}?{string.Join('&', pairs)}");
        // With parameters added, a relative path that already holds "?" or "#" fails here, as the
        // path part then ends earlier than expected.
        Require(url.GetLeftPart(UriPartial.Path) == expected, "The backend query escaped its configured origin.");
        return url;
    }

    /// <summary>
    /// Leaves out the URL, the query, the headers that were sent and both bodies.
    /// </summary>
    private void LogAnswer(BackendTransportRequest request, WebRequest exchange, TimeSpan elapsed) => host.Log.Info(
        $"QORV_B03B_HTTP operation={request.Operation} method={request.Method.ToString().ToUpperInvariant()} "
        + $"status={exchange.Status} result={exchange.Result.ToString().ToUpperInvariant()} contentType={ContentKind(exchange)} "
        + $"requestId={RequestId(exchange)} elapsedMs={(long)elapsed.TotalMilliseconds}");
}
