using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Calderun.LocalBackend;

namespace Calderun.Testing.Backend;

/// <summary>What a player asks of a back end in plain HTTP: the signed address of a film's stream, and ranges of it.</summary>
public static class PlayerRequests
{
    public static async Task<string> StreamUrlAsync(HttpClient client, string film)
    {
        var origin = $"https://{BackendHosts.Content}/v1";
        var experience = await client.GetFromJsonAsync<JsonNode>($"{origin}/experiences/{film}");
        using var answer = await client.PostAsJsonAsync(
            $"{origin}/media/{experience!["experience"]!["mediaId"]}/playback-sessions", new { preferredDeliveryMode = "STREAM" });
        var session = await answer.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonNode>();
        return (string)session!["playbackSession"]!["manifest"]!["stream"]!["temporaryUrl"]!;
    }

    /// <summary>The bytes of a range, which must come as one.</summary>
    /// <param name="untilServed">Asks again for up to 10 s while the connection is refused, as it is until the server has seen
    /// others close and given their places back.</param>
    public static async Task<byte[]> ReadRangeAsync(HttpClient client, string url, long from, int length, bool untilServed = false)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ; await Task.Delay(100))
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new RangeHeaderValue(from, from + length - 1) } };
                using var answer = await client.SendAsync(request);
                return answer.StatusCode == HttpStatusCode.PartialContent
                    ? await answer.Content.ReadAsByteArrayAsync()
                    : throw new InvalidOperationException($"The range came with status {(int)answer.StatusCode}.");
            }
            catch (HttpRequestException) when (untilServed && DateTime.UtcNow < deadline)
            {
            }
        }
    }
}
