namespace Calderun.Testing.Backend;

/// <summary>A response body that sends other bytes in place of those written, from the same offset of a file of the same length.</summary>
public sealed class SubstitutedStream(Stream inner, byte[] file, long offset) : WriteOnlyStream(inner)
{
    private long position = offset;

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var instead = file.AsMemory((int)position, buffer.Length);
        position += buffer.Length;
        return Inner.WriteAsync(instead, cancellationToken);
    }
}
