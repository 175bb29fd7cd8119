/*
 * Performs one account request over HTTP and turns its outcome into an answer object. SendAsync
 * builds the request, joins the caller's cancellation with a time-out, and lets ExchangeAsync send
 * it and read a bounded body. An HTTP error status is an ordinary answer with its code; transport
 * failures become a TransportError. Only cancellation by the caller leaves as an
 * OperationCanceledException.
 */
using System.Net.Http.Headers;
using System.Text;
using Calderun.Engine.Web;
using Calderun.Platform.Accounts;

namespace Calderun.Desktop.Accounts;

/// <summary>
/// The device's HTTPS exchange, made with the host's handler, which follows no redirects. Its time-out runs on the host's clock,
/// as the application's other time-outs do.
/// </summary>
public sealed class DesktopAccountHttpBridge(HttpHandlerFactory http, TimeProvider clock) : INativeAccountHttpBridge
{
    // Far beyond any account document, so the application refuses a body that was cut here as oversized.
    private const int MaximumBodyBytes = 1 << 20;

    public async Task<NativeAccountHttpAnswer?> SendAsync(
        string method,
        string absoluteUrl,
        string jsonBody,
        string bearerToken,
        int timeoutMilliseconds,
        string idempotencyKey,
        CancellationToken cancellationToken)
    {
        using var request = CreateRequest(method, absoluteUrl, jsonBody, bearerToken, idempotencyKey);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMilliseconds), clock);
        // The linked token covers both the headers and the body, so a server that stalls halfway
        // through its body still runs into the time-out.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        try
        {
            return await ExchangeAsync(request, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception error) when (error is HttpRequestException or IOException or OperationCanceledException)
        {
            // The timer decides the wording, not the exception type: a cancellation that came from
            // elsewhere, while the timer has not fired, is reported as "network".
            return new() { TransportError = timeout.IsCancellationRequested ? "timeout" : "network" };
        }
    }

    private static HttpRequestMessage CreateRequest(string method, string url, string body, string bearerToken, string idempotencyKey)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        request.Headers.Accept.ParseAdd("application/json");
        if (body.Length > 0)
        {
            request.Content = new StringContent(body, new MediaTypeHeaderValue("application/json"));
        }

        if (bearerToken.Length > 0)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        }

        if (idempotencyKey.Length > 0)
        {
            request.Headers.Add("Idempotency-Key", idempotencyKey);
        }

        return request;
    }

    private static async Task<string> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        using var source = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[8192];
        // The size is checked before each read, not after it, so the result can pass the limit:
        // from 1,048,575 bytes, a full read of 8,192 ends at 1,056,767. A read of zero marks the
        // end of the body.
        while (body.Length < MaximumBodyBytes && await source.ReadAsync(buffer, token).ConfigureAwait(false) is > 0 and var count)
        {
            await body.WriteAsync(buffer.AsMemory(0, count), token).ConfigureAwait(false);
        }

        return Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
    }

    private async Task<NativeAccountHttpAnswer> ExchangeAsync(HttpRequestMessage request, CancellationToken token)
    {
        // Returning at the headers keeps the client from buffering the whole body first, which
        // would defeat the limit in ReadBodyAsync. The client is shared, so it is not disposed
        // here.
        using var response = await http.SharedClient(redirectLimit: 0)
            .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        return new()
        {
            StatusCode = (int)response.StatusCode,
            ContentType = response.Content.Headers.ContentType?.ToString(),
            Body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false),
            RetryAfterSeconds = (int)(response.Headers.RetryAfter?.Delta?.TotalSeconds ?? 0),
        };
    }
}
