/*
 * Reads a local file in pieces of up to 64 KiB, each returned as a view of one buffer that the
 * next read overwrites.
 */
using Microsoft.Win32.SafeHandles;

namespace Calderun.Desktop.Video.Sources;

/// <summary>A video in a local file.</summary>
public sealed class FileMediaSource(string path) : IMediaSource
{
    private readonly byte[] buffer = new byte[64 * 1024];
    private SafeFileHandle? file;

    public long Length { get; private set; }

    public async Task<ReadOnlyMemory<byte>> ReadAsync(long position, CancellationToken token)
    {
        try
        {
            // Opened by the first read and kept, so a missing file is reported there and not at
            // construction.
            file ??= File.OpenHandle(path);
            Length = RandomAccess.GetLength(file);
            return buffer.AsMemory(0, await RandomAccess.ReadAsync(file, buffer, position, token).ConfigureAwait(false));
        }
        catch (IOException failure) when (failure is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new VideoException(VideoErrors.SourceNotFound);
        }
    }

    public void Dispose() => file?.Dispose();
}
