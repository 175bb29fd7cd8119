using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Calderun.LocalBackend.Hosting;

/// <summary>Hands the HTTP layer buffers that each fill a whole TLS record, so that a long answer is sealed in full records.</summary>
/// <remarks>
/// Left alone, the HTTP layer writes into the 4 KiB blocks of the server's pool, and the TLS layer below seals each block that it is
/// given as a record of its own. A 16 MiB range then goes out in 4,096 records, each with its own call into the TLS library and its
/// own write to the socket's pipe, at about two thirds of the speed that the same cipher reaches with full records.
/// </remarks>
internal sealed class FullTlsRecords(PipeWriter output) : PipeWriter
{
    // The most plain text that one record carries.
    private const int RecordBytes = 16 * 1024;

    public static Func<ConnectionDelegate, ConnectionDelegate> On { get; } =
        ConnectionOutput.Wrap((_, output) => new FullTlsRecords(output));

    public override bool CanGetUnflushedBytes => output.CanGetUnflushedBytes;

    public override long UnflushedBytes => output.UnflushedBytes;

    public override Memory<byte> GetMemory(int sizeHint = 0) => output.GetMemory(Math.Max(sizeHint, RecordBytes));

    public override Span<byte> GetSpan(int sizeHint = 0) => output.GetSpan(Math.Max(sizeHint, RecordBytes));

    public override void Advance(int bytes) => output.Advance(bytes);

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => output.FlushAsync(cancellationToken);

    public override void CancelPendingFlush() => output.CancelPendingFlush();

    public override void Complete(Exception? exception = null) => output.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => output.CompleteAsync(exception);
}
