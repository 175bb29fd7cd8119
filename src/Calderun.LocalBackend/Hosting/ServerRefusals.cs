using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Gives a request that the server refuses before the application sees it, such as one whose path holds a NUL, the error document
/// that every other failure gets, in place of the server's answer without a body.
/// </summary>
/// <remarks>
/// It stands between the HTTP layer and a connection. While the application answers no request on the connection, the HTTP layer
/// writes nothing but such a refusal, and closes the connection after it.
/// </remarks>
internal sealed class ServerRefusals(PipeWriter output, BackendOptions options) : PipeWriter
{
    private readonly ArrayBufferWriter<byte> refusal = new();
    private volatile bool isAnswering;
    private volatile bool isAwaitingRequest = true;
    private bool isHolding;
    private bool isTunnel;

    public override bool CanGetUnflushedBytes => output.CanGetUnflushedBytes;

    public override long UnflushedBytes => output.UnflushedBytes + refusal.WrittenCount;

    /// <summary>Puts itself in front of the HTTP layer of each connection that a listener takes.</summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> On(BackendOptions options) => ConnectionOutput.Wrap((connection, transport) =>
    {
        var refusals = new ServerRefusals(transport.Output, options);
        connection.Features.Set(refusals);
        return new ConnectionOutput.DuplexPipe(new RequestStarts(transport.Input, refusals), refusals);
    });

    /// <summary>Lets through what is written on the request's connection until the application's answer to it is complete.</summary>
    public static void Answering(HttpContext context)
    {
        if (context.Features.Get<ServerRefusals>() is { } refusals)
        {
            refusals.isAnswering = true;
            context.Response.OnCompleted(() =>
            {
                refusals.isAnswering = false;
                refusals.isAwaitingRequest = true;
                return Task.CompletedTask;
            });
        }
    }

    public override Memory<byte> GetMemory(int sizeHint = 0) => Hold() ? refusal.GetMemory(sizeHint) : output.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => Hold() ? refusal.GetSpan(sizeHint) : output.GetSpan(sizeHint);

    public override void Advance(int bytes)
    {
        if (isHolding)
        {
            refusal.Advance(bytes);
        }
        else
        {
            output.Advance(bytes);
        }
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        WriteHeldRefusal();
        return output.FlushAsync(cancellationToken);
    }

    public override void CancelPendingFlush() => output.CancelPendingFlush();

    public override void Complete(Exception? exception = null)
    {
        WriteHeldRefusal();
        output.Complete(exception);
    }

    public override ValueTask CompleteAsync(Exception? exception = null)
    {
        WriteHeldRefusal();
        return output.CompleteAsync(exception);
    }

    // Decided when the memory is taken, so that the bytes written into it are advanced where they were written.
    private bool Hold() => isHolding = !isAnswering;

    private void WriteHeldRefusal()
    {
        if (refusal.WrittenCount > 0)
        {
            output.Write(Documented(refusal.WrittenSpan));
            refusal.Clear();
        }
    }

    /// <summary>The refusal with the status line that the server wrote, and a document in place of its headers.</summary>
    private byte[] Documented(ReadOnlySpan<byte> written)
    {
        var statusLine = written[..Math.Max(0, written.IndexOf("\r\n"u8))];
        if (!statusLine.StartsWith("HTTP/1.1 "u8) || statusLine.Length < 12
            || !int.TryParse(statusLine[9..12], NumberStyles.None, CultureInfo.InvariantCulture, out var status) || status < 400)
        {
            return written.ToArray();
        }

        var requestId = ResponseFrame.NewRequestId();
        var error = isTunnel && status == 400 ? ResponseFrame.Tunnel(host: null) : ResponseFrame.Refusal(host: null, status);
        var document = ResponseFrame.Document(error, requestId);
        var body = JsonSerializer.SerializeToUtf8Bytes(document, Wire.Json);
        var headers = string.Create(CultureInfo.InvariantCulture, $"""
            {Encoding.ASCII.GetString(statusLine)}
            Content-Type: application/json; charset=utf-8
            Content-Length: {body.Length}
            Connection: close
            Date: {options.Clock.GetUtcNow():R}
            Cache-Control: no-store
            X-Request-Id: {requestId}


            """).ReplaceLineEndings("\r\n");
        return [.. Encoding.ASCII.GetBytes(headers), .. body];
    }

    /// <summary>
    /// Notes whether the request that the HTTP layer reads next asks for a tunnel, which the HTTP layer may refuse before the application
    /// sees it, for a host that differs from the one to tunnel to.
    /// </summary>
    private sealed class RequestStarts(PipeReader input, ServerRefusals refusals) : PipeReader
    {
        private static ReadOnlySpan<byte> Connect => "CONNECT "u8;

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) =>
            Noted(await input.ReadAsync(cancellationToken));

        public override bool TryRead(out ReadResult result)
        {
            if (!input.TryRead(out result))
            {
                return false;
            }

            Noted(result);
            return true;
        }

        public override void AdvanceTo(SequencePosition consumed) => input.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => input.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => input.CancelPendingRead();

        public override void Complete(Exception? exception = null) => input.Complete(exception);

        private ReadResult Noted(ReadResult result)
        {
            if (refusals.isAwaitingRequest && result.Buffer.Length >= Connect.Length)
            {
                Span<byte> start = stackalloc byte[Connect.Length];
                result.Buffer.Slice(0, start.Length).CopyTo(start);
                (refusals.isTunnel, refusals.isAwaitingRequest) = (start.SequenceEqual(Connect), false);
            }

            return result;
        }
    }
}
