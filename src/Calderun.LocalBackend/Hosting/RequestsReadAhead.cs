using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Calderun.LocalBackend.Hosting;

/// <summary>
/// Bounds how many requests a connection answers that its peer sent before it had the answers to those before them, and ends its
/// requests once the peer has gone, however many of them were read ahead.
/// </summary>
/// <remarks>
/// The HTTP layer answers the requests of a connection one after another for as long as the socket takes the answers. A caller that
/// sends thousands at once and reads nothing therefore had a thousand small answers made for each 64 KiB of them. Once it had gone,
/// its answers were thrown away as soon as they were written, so nothing slowed the connection down any more, and a crowd of such
/// callers kept every core busy for many seconds on behalf of peers that were gone. No client of ours sends a request before it has
/// the answer to the last one.
/// </remarks>
internal sealed class RequestsReadAhead(PipeReader input, CancellationToken gone) : PipeReader
{
    /// <summary>The answers in a row to requests that were there before they were asked for; the last of them closes the connection.</summary>
    public const int Maximum = 16;

    private static readonly ReadResult Ended = new(ReadOnlySequence<byte>.Empty, isCanceled: false, isCompleted: true);

    private volatile bool isAwaitingRequest;
    private int inRow;

    // Once the peer has gone, the HTTP layer is given only an end, and the positions that it gives back are those of the end.
    private bool hasEnded;

    public static Func<ConnectionDelegate, ConnectionDelegate> On { get; } = ConnectionOutput.Wrap((connection, transport) =>
    {
        var requests = new RequestsReadAhead(transport.Input, connection.ConnectionClosed);
        connection.Features.Set(requests);
        return new ConnectionOutput.DuplexPipe(requests, transport.Output);
    });

    /// <summary>
    /// Notes the request that is being answered, and closes the connection after its answer when it is the last one that was read
    /// ahead which the connection may answer. Returns false, and answers nothing, when the peer has gone already.
    /// </summary>
    public static bool Answering(HttpContext context)
    {
        if (context.RequestAborted.IsCancellationRequested)
        {
            context.Abort();
            return false;
        }

        if (context.Features.Get<RequestsReadAhead>() is { } requests)
        {
            if (requests.inRow >= Maximum)
            {
                // As the answer starts, so that an error document in place of the answer closes it too.
                context.Response.OnStarting(() =>
                {
                    context.Response.Headers.Connection = "close";
                    return Task.CompletedTask;
                });
            }

            context.Response.OnCompleted(() =>
            {
                requests.isAwaitingRequest = true;
                return Task.CompletedTask;
            });
        }

        return true;
    }

    public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        if (HasEnded())
        {
            return Ended;
        }

        if (isAwaitingRequest)
        {
            isAwaitingRequest = false;
            if (input.TryRead(out var waiting))
            {
                inRow = waiting.Buffer.IsEmpty ? 0 : inRow + 1;
                return waiting;
            }

            inRow = 0;
        }

        var result = await input.ReadAsync(cancellationToken);
        if (!HasEnded())
        {
            return result;
        }

        input.AdvanceTo(result.Buffer.Start);
        return Ended;
    }

    public override bool TryRead(out ReadResult result)
    {
        if (HasEnded())
        {
            result = Ended;
            return true;
        }

        return input.TryRead(out result);
    }

    public override void AdvanceTo(SequencePosition consumed)
    {
        if (!hasEnded)
        {
            input.AdvanceTo(consumed);
        }
    }

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        if (!hasEnded)
        {
            input.AdvanceTo(consumed, examined);
        }
    }

    public override void CancelPendingRead() => input.CancelPendingRead();

    public override void Complete(Exception? exception = null) => input.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => input.CompleteAsync(exception);

    private bool HasEnded() => hasEnded = hasEnded || gone.IsCancellationRequested;
}
