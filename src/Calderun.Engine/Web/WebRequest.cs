using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Text;
using Calderun.Engine.Hosting;
using Calderun.Storage;

namespace Calderun.Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No whole answer arrived: an unreachable or untrusted server, a broken body, a time-out or an abort.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 200..299.</summary>
    ProtocolError,

    /// <summary>The body was refused, exceeded its limit, or could not be written to its file.</summary>
    DataProcessingError,
}

/// <summary>A file that takes a response's body in place of memory. What was written stays when the request fails.</summary>
public sealed record DownloadFile(string Path, bool Append);

/// <summary>
/// One HTTP exchange that any thread may start, poll, await and abort. The network's failures are results, never exceptions;
/// a fault of the caller's or of ours, such as a header that cannot be sent as it is given, is thrown.
/// </summary>
public sealed class WebRequest(EngineHost host, HttpMethod method, Uri url) : IDisposable
{
    private readonly CancellationTokenSource abort = new();
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private volatile WebRequestResult result;
    private long downloadedBytes;
    private Task? exchange;

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public byte[]? Body { get; set; }

    /// <summary>The time for the whole exchange on the host's clock; zero for no limit.</summary>
    public double TimeoutSeconds { get; set; }

    public int RedirectLimit { get; set; } = 32;

    public long ByteLimit { get; set; } = long.MaxValue;

    public DownloadFile? File { get; set; }

    /// <summary>Asked on a pool thread once status and headers are known, before any of the body is stored.</summary>
    public Func<WebRequest, bool>? AcceptBody { get; set; }

    /// <summary>How the exchange ended; a poller is thrown here the fault that ended it.</summary>
    public WebRequestResult Result
    {
        get
        {
            if (exchange is { IsFaulted: true, Exception.InnerException: { } fault })
            {
                ExceptionDispatchInfo.Throw(fault);
            }

            return result;
        }
    }

    public bool IsDone => result != WebRequestResult.InProgress || exchange is { IsFaulted: true };

    /// <summary>The answer's status, or 0 when none arrived.</summary>
    public int Status { get; private set; }

    public bool TimedOut { get; private set; }

    public bool ExceededByteLimit { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    public byte[] ResponseBytes { get; private set; } = [];

    public string ResponseText => Encoding.UTF8.GetString(ResponseBytes);

    /// <summary>A header of the answer as the server wrote it, or null.</summary>
    public string? ResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the exchange, for a caller that polls <see cref="IsDone"/>.</summary>
    public void Send() => exchange ??= Start(CreateRequest());

    /// <summary>Starts the exchange and waits for its end. Cancelling aborts it and throws.</summary>
    public async Task SendAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        Send();
        using var registration = token.Register(Abort);
        await exchange!.ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
    }

    public void Abort() => abort.Cancel();

    public void Dispose() => Abort();

    private Task Start(HttpRequestMessage request) => Task.Run(async () => result = await ExchangeAsync(request).ConfigureAwait(false));

    private async Task<WebRequestResult> ExchangeAsync(HttpRequestMessage request)
    {
        var limit = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        using var timeout = new CancellationTokenSource(limit, host.Clock);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        using var sent = request;
        try
        {
            using var response = await host.Http.SharedClient(RedirectLimit)
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            TakeHeaders(response);
            if (AcceptBody?.Invoke(this) == false || !await TryStoreBodyAsync(response.Content, stop.Token).ConfigureAwait(false))
            {
                return WebRequestResult.DataProcessingError;
            }

            return response.IsSuccessStatusCode ? WebRequestResult.Success : WebRequestResult.ProtocolError;
        }
        catch (Exception exception) when (IsConnectionFailure(exception))
        {
            TimedOut = timeout.IsCancellationRequested;
            return WebRequestResult.ConnectionError;
        }
        catch (Exception fault) when (fault is not OutOfMemoryException)
        {
            host.Log.Error($"QORV_WEB_REQUEST_FAULT exception_type={fault.GetType().Name}");
            throw;
        }
    }

    // What the network, the peer or an abort can cause; an address that the stack cannot speak comes from outside too.
    private static bool IsConnectionFailure(Exception exception) =>
        exception is HttpRequestException or IOException or OperationCanceledException or NotSupportedException;

    private HttpRequestMessage CreateRequest()
    {
        var request = new HttpRequestMessage(method, url) { Content = Body is null ? null : new ByteArrayContent(Body) };
        foreach (var (name, value) in Headers)
        {
            if (value.AsSpan().ContainsAny('\r', '\n'))
            {
                throw HeaderFault("A header value may not contain a line break.");
            }

            // A name that is no token, or a header of a body that there is not, would otherwise be left out without a word.
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content?.Headers.TryAddWithoutValidation(name, value) != true)
            {
                throw HeaderFault($"The header \"{name}\" cannot be sent: its name is not a token, or it describes a body and there is none.");
            }
        }

        return request;
    }

    // Logged here as well, for a caller may take any failure of its transport for an unreachable server.
    private FormatException HeaderFault(string message)
    {
        host.Log.Error("QORV_WEB_REQUEST_FAULT exception_type=FormatException");
        return new FormatException(message);
    }

    private void TakeHeaders(HttpResponseMessage response)
    {
        foreach (var (name, values) in response.Headers.NonValidated.Concat(response.Content.Headers.NonValidated))
        {
            responseHeaders[name] = values.ToString();
        }

        Status = (int)response.StatusCode;
    }

    private async Task<bool> TryStoreBodyAsync(HttpContent content, CancellationToken token)
    {
        using var source = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var target = TryOpenTarget();
        using var buffer = MemoryPool<byte>.Shared.Rent(64 * 1024);
        if (target is null)
        {
            return false;
        }

        while (await source.ReadAsync(buffer.Memory, token).ConfigureAwait(false) is > 0 and var count)
        {
            var allowed = (int)Math.Min(count, ByteLimit - DownloadedBytes);
            ExceededByteLimit = allowed < count;
            if (!TryWrite(target, buffer.Memory.Span[..allowed]) || ExceededByteLimit)
            {
                return false;
            }
        }

        ResponseBytes = (target as MemoryStream)?.ToArray() ?? [];
        return true;
    }

    private Stream? TryOpenTarget()
    {
        try
        {
            var mode = File is { Append: true } ? FileMode.Append : FileMode.Create;
            if (File is null)
            {
                return new MemoryStream();
            }

            // A stream made on a handle begins at its start, even where the handle was opened to append.
            var stream = new FileStream(DataFile.Open(File.Path, mode, FileAccess.Write)!, FileAccess.Write, bufferSize: 0);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool TryWrite(Stream target, ReadOnlySpan<byte> bytes)
    {
        try
        {
            target.Write(bytes);
            Interlocked.Add(ref downloadedBytes, bytes.Length);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
