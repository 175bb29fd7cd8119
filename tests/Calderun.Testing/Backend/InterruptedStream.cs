namespace Calderun.Testing.Backend;

/// <summary>A response body that sends so many bytes and then awaits an interruption before it sends the rest.</summary>
public sealed class InterruptedStream(Stream inner, long bytesBefore, Func<Task> interrupt) : WriteOnlyStream(inner)
{
    private long remaining = bytesBefore;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.Length > remaining)
        {
            await Inner.WriteAsync(buffer[..(int)remaining], cancellationToken);
            await Inner.FlushAsync(cancellationToken);
            buffer = buffer[(int)remaining..];
            remaining = long.MaxValue;
            await interrupt();
        }

        remaining -= buffer.Length;
        await Inner.WriteAsync(buffer, cancellationToken);
    }
}
