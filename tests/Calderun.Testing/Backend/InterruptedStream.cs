namespace Calderun.Testing.Backend;

/// <summary>A response body that sends so many bytes and then awaits an interruption before it sends the rest.</summary>
public sealed class InterruptedStream(Stream inner, long bytesBefore, Func<Task> interrupt) : Stream
{
    private long remaining = bytesBefore;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.Length > remaining)
        {
            await inner.WriteAsync(buffer[..(int)remaining], cancellationToken);
            await inner.FlushAsync(cancellationToken);
            buffer = buffer[(int)remaining..];
            remaining = long.MaxValue;
            await interrupt();
        }

        remaining -= buffer.Length;
        await inner.WriteAsync(buffer, cancellationToken);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
