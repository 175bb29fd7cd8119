using Calderun.LocalBackend;
using Calderun.LocalBackend.Samples;
using Calderun.Testing.Backend;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Calderun.Testing;

/// <summary>Serves one clip by ranges over HTTPS, under signatures that can be revoked and up to a point that can break.</summary>
public sealed class ClipServer : IDisposable
{
    // The tiny story with a bulky sound track, so that it spans several chunks of the cache and its bytes are spread evenly over time.
    private static readonly Lazy<byte[]> BulkyStory = new(() =>
    {
        using var folder = new TemporaryFolder();
        var path = Path.Combine(folder.Path, "bulky.mp4");
        string[] arguments =
        [
            "-i", TinyLibrary.StoryClip, "-f", "lavfi", "-i", $"anoisesrc=d={TinyLibrary.StorySeconds}", "-map", "0:v", "-map", "1:a",
            "-c:v", "copy", "-c:a", "alac", "-ac", "2", "-movflags", "+faststart", path,
        ];
        Task.Run(() => Ffmpeg.RunAsync(arguments)).GetAwaiter().GetResult();
        return File.ReadAllBytes(path);
    });

    private int signatures;
    private int oldestValidSignature;

    public ClipServer() => Backend.Faults.Add("/clip", int.MaxValue, (context, _, _) => ServeAsync(context));

    public TestBackend Backend { get; } = new();

    public byte[] Bytes { get; set; } = BulkyStory.Value;

    public string Tag { get; set; } = "first";

    /// <summary>The share of the file that can be had; an answer breaks off there.</summary>
    public double Reach { get; set; } = 1;

    public TimeSpan Delay { get; set; }

    public int Requests => Backend.CountRequests("/clip");

    public Uri SignUrl() => new($"https://{BackendHosts.Media}/clip?signature={++signatures}");

    public void RevokeUrls() => oldestValidSignature = signatures + 1;

    public void Dispose() => Backend.Dispose();

    private async Task ServeAsync(HttpContext context)
    {
        await Task.Delay(Delay, context.RequestAborted);
        var response = context.Response;
        if (!int.TryParse(context.Request.Query["signature"], out var signature) || signature < oldestValidSignature)
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        var from = (int)context.Request.GetTypedHeaders().Range!.Ranges.Single().From!;
        (response.StatusCode, response.ContentLength) = (StatusCodes.Status206PartialContent, Bytes.Length - from);
        response.Headers.ETag = $"\"{Tag}\"";
        response.GetTypedHeaders().ContentRange = new ContentRangeHeaderValue(from, Bytes.Length - 1, Bytes.Length);
        var end = Math.Max(from, (int)(Bytes.Length * Reach));
        await response.Body.WriteAsync(Bytes.AsMemory(from..end), context.RequestAborted);
        if (end < Bytes.Length)
        {
            await Task.Delay(100, context.RequestAborted);
            context.Abort();
        }
    }
}
