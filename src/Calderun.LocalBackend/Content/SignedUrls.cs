using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Calderun.LocalBackend.Hosting;
using Calderun.LocalBackend.Library;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;

namespace Calderun.LocalBackend.Content;

/// <summary>An address on the media host, and when it stops working.</summary>
internal sealed record SignedUrl(string Url, DateTimeOffset ExpiresAt);

/// <summary>Issues expiring URLs and serves them. A URL names a file by its digest, never by a path.</summary>
internal sealed class SignedUrls(Signer signer, CatalogPublisher catalog, BackendOptions options)
{
    private readonly ConcurrentDictionary<ServedFile, byte> changed = new(ReferenceEqualityComparer.Instance);

    public static void Map(IEndpointRouteBuilder routes) => routes.MapMethods(
        "/files/{name}",
        [HttpMethods.Get, HttpMethods.Head],
        (string name, string? expires, string? nonce, string? signature, HttpRequest request, SignedUrls urls) =>
            urls.Serve(name, expires, nonce, signature, request));

    public SignedUrl Issue(ServedFile file)
    {
        var name = $"{file.Sha256}.{file.MimeType.Split('/')[1]}";
        var expiresAt = options.Clock.GetUtcNow() + options.UrlLifetime;
        var expires = expiresAt.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

        // Clients tell a renewed source by its URL, so two issued in one second must differ.
        var nonce = RandomNumberGenerator.GetHexString(8, lowercase: true);
        var query = $"expires={expires}&nonce={nonce}&signature={Sign(name, expires, nonce)}";
        return new SignedUrl($"https://{BackendHosts.Media}/files/{name}?{query}", expiresAt);
    }

    private IResult Serve(string name, string? expires, string? nonce, string? signature, HttpRequest request)
    {
        if (expires is null || !Signer.SameSecret(Sign(name, expires, nonce), signature))
        {
            throw new ApiException(403, "SIGNATURE_INVALID", "The address is not one that this server signed.");
        }

        if (long.Parse(expires, CultureInfo.InvariantCulture) <= options.Clock.GetUtcNow().ToUnixTimeSeconds())
        {
            throw new ApiException(403, "SIGNATURE_EXPIRED", "The address has expired.");
        }

        // A range in a unit other than bytes is not understood, so it is ignored and the whole file is the answer. So is a range
        // under a condition that gives a date, or no entity tag at all: no answer carries a date of change for it to match.
        var headers = request.GetTypedHeaders();
        var ranges = (headers.Range?.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase) ?? true)
            && (StringValues.IsNullOrEmpty(request.Headers.IfRange) || headers.IfRange?.EntityTag is not null);
        switch (catalog.FindFile(Path.GetFileNameWithoutExtension(name)))
        {
            case { Bytes: { } bytes } file:
                return Results.Bytes(bytes, file.MimeType, entityTag: Tag(file), enableRangeProcessing: ranges);
            case { Path: { } path } file when SizeOf(path) == file.Size && MeasuredFileStream.Open(file, TellChanged) is { } stream:
                return Results.Stream(stream, file.MimeType, entityTag: Tag(file), enableRangeProcessing: ranges);
            case { Path: not null } file:
                TellChanged(file);
                break;
        }

        throw Gone();
    }

    private static ApiException Gone() => new(404, "FILE_NOT_FOUND", "The file is no longer in the library.");

    // Once for each file, however often the players ask for it again: its owner learns which it is, and what brings it back.
    private void TellChanged(ServedFile file)
    {
        if (changed.TryAdd(file, 0))
        {
            options.Log?.Invoke(
                $"The library's file {file.Name} has changed since it was measured, and is no longer served: "
                + "start the back end again to have it measured anew.");
        }
    }

    // A library may link to its films, and a link's own length is that of the name it holds.
    private static long? SizeOf(string path) =>
        MediaFiles.FinalTarget(path) is FileInfo { Exists: true } file ? file.Length : null;

    private static EntityTagHeaderValue Tag(ServedFile file) => new(file.EntityTag);

    private string Sign(string name, string expires, string? nonce) => signer.Sign($"url\n{name}\n{expires}\n{nonce}");

    /// <summary>
    /// Reads a file of the library only while it is the one that was measured. A change found before the answer is sent makes the file
    /// missing; one found during the answer breaks it, so that the bytes of a changed file never pass under the old digest.
    /// </summary>
    private sealed class MeasuredFileStream : Stream
    {
        private readonly SafeFileHandle handle;
        private readonly FileStream file;
        private readonly ServedFile measured;
        private readonly FileStamp stamp;
        private readonly Action<ServedFile> tellChanged;

        private MeasuredFileStream(SafeFileHandle handle, ServedFile measured, FileStamp stamp, Action<ServedFile> tellChanged)
        {
            (this.handle, file) = (handle, new FileStream(handle, FileAccess.Read, bufferSize: 0));
            (this.measured, this.stamp, this.tellChanged) = (measured, stamp, tellChanged);
        }

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => file.Length;

        public override long Position
        {
            get => file.Position;
            set => file.Position = value;
        }

        /// <summary>The file, or null when it is no longer as it was measured.</summary>
        public static MeasuredFileStream? Open(ServedFile file, Action<ServedFile> tellChanged)
        {
            SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle(file.Path!);
            }
            catch (Exception gone) when (gone is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
            {
                // Removed since its size was looked at, or closed to this user since it was measured.
                return null;
            }

            if (file.Stamp is { } stamp && FileStamp.Of(handle) == stamp)
            {
                return new MeasuredFileStream(handle, file, stamp, tellChanged);
            }

            handle.Dispose();
            return null;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer) => Checked(file.Read(buffer));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        // The handle is not one for asynchronous reads, so the file stream would only hand each read to another thread of the pool
        // and wait for it there: a long answer would go from thread to thread for each buffer of its copy. It is read where it is asked.
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                return ValueTask.FromCanceled<int>(cancellationToken);
            }

            try
            {
                return ValueTask.FromResult(Read(buffer.Span));
            }
            catch (Exception failure)
            {
                return ValueTask.FromException<int>(failure);
            }
        }

        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                file.Dispose();
            }

            base.Dispose(disposing);
        }

        // Looked at after the read: a write, a truncation among them, changes the file's times before its bytes can be read, and a
        // copy that sets the modification time back still leaves the change time.
        private int Checked(int count)
        {
            if (FileStamp.Of(handle) is var now && (now.ModifiedTicks, now.ChangedTicks) != (stamp.ModifiedTicks, stamp.ChangedTicks))
            {
                tellChanged(measured);
                throw Gone();
            }

            return count;
        }
    }
}
