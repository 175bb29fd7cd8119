using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Calderun.Testing.Backend;

namespace Calderun.LocalBackend.Tests;

/// <summary>A status, the JSON that came with it and the seconds to wait that it gave, if any.</summary>
internal sealed record Answer(int Status, JsonNode? Json, int? RetryAfter = null)
{
    /// <summary>The status and the error code, such as "404 NOT_FOUND".</summary>
    public string Outcome => $"{Status} {Json?["error"]?["code"]}".TrimEnd();

    /// <summary>The member at a dotted path such as "items.0.body".</summary>
    public JsonNode? this[string path] =>
        path.Split('.').Aggregate(Json, (node, step) => int.TryParse(step, out var index) ? node?[index] : node?[step]);

    public string Text(string path) => this[path]!.ToString();

    public string[] Column(string list, string member) => [.. this[list]!.AsArray().Select(item => item![member]!.ToString())];
}

/// <summary>Plain HTTP calls, written as "METHOD path", that know nothing of the application's clients.</summary>
internal static class BackendCalls
{
    extension(TestBackend backend)
    {
        /// <param name="from">The loopback address that the call comes from, as from another caller; 127.0.0.1 by default.</param>
        public Task<Answer> ContentAsync(string call, object? body = null, string? token = null, IPAddress? from = null) =>
            backend.SendAsync(TestBackend.ContentOrigin, call, body, token, key: null, from);

        public Task<Answer> AccountAsync(
            string call, object? body = null, string? token = null, string? key = null, IPAddress? from = null) =>
            backend.SendAsync(TestBackend.AccountOrigin, call, body, token, key, from);

        public async Task<Answer> PlayAsync(string film, object? request = null, string? token = null, IPAddress? from = null)
        {
            var media = (await backend.ContentAsync($"GET experiences/{film}")).Text("experience.mediaId");
            return await backend.ContentAsync(
                $"POST media/{media}/playback-sessions", request ?? new { preferredDeliveryMode = "STREAM" }, token, from);
        }

        public async Task<string> StreamUrlAsync() =>
            (await backend.PlayAsync(TinyLibrary.Story)).Text("playbackSession.manifest.stream.temporaryUrl");

        private async Task<Answer> SendAsync(string origin, string call, object? body, string? token, string? key, IPAddress? from)
        {
            using var request = new HttpRequestMessage(new HttpMethod(call.Split(' ')[0]), $"{origin}/v1/{call.Split(' ')[1]}");
            request.Headers.Authorization = token is null ? null : new("Bearer", token);
            request.Content = body switch
            {
                null => null,
                string raw => new StringContent(raw, Encoding.UTF8, "application/json"),
                _ => JsonContent.Create(body),
            };
            if (key is not null)
            {
                request.Headers.Add("Idempotency-Key", key);
            }

            using var response = await (from is null ? backend.Http : backend.From(from)).SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            var retryAfter = (int?)response.Headers.RetryAfter?.Delta?.TotalSeconds;
            return new Answer((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text), retryAfter);
        }
    }
}
