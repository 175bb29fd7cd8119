namespace Calderun.Desktop.Video.Sources;

/// <summary>The bytes of one video, read by one reader at a time.</summary>
public interface IMediaSource : IDisposable
{
    /// <summary>The size in bytes, known once a read has succeeded.</summary>
    long Length { get; }

    /// <summary>Some bytes from a position on, none at the end; they are valid until the next read.</summary>
    /// <exception cref="VideoException">The bytes cannot be had.</exception>
    Task<ReadOnlyMemory<byte>> ReadAsync(long position, CancellationToken token);
}
