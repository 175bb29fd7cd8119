/*
 * Writes a marker file and two small clips into a temporary diagnostic folder and asks the
 * resolver whether it would play a local copy in place of the streamed one. Each row varies the
 * marker's path or checksum, and names the refusal it must bring or none.
 */
using Calderun.Core.Domain;
using Calderun.Engine.Hosting;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class LocalOverrideTests
{
    /// <summary>
    /// "ABC" is accepted for "abc", so the case of a checksum does not matter. The lone quotation
    /// mark breaks the marker's JSON itself, hence the exception type in that row.
    /// </summary>
    [Theory]
    [InlineData("copy.mp4", "ABC", null, null)]
    [InlineData("copy.mp4", "abd", "IDENTITY_MISMATCH", "none")]
    [InlineData("copy.mp4", "\"", "MARKER_UNREADABLE", "JsonReaderException")]
    [InlineData(" ", "abc", "PATH_INVALID", "none")]
    [InlineData("short.mp4", "abc", "FILE_MISSING_OR_SIZE_MISMATCH", "none")]
    [InlineData("../QorvDiagnostics2/copy.mp4", "abc", "PATH_OUTSIDE_DIAGNOSTIC_ROOT", "none")]
    [InlineData("../qorvdiagnostics/other.mp4", "abc", "PATH_OUTSIDE_DIAGNOSTIC_ROOT", "none")]
    public void A_marker_is_followed_only_to_the_same_variant_inside_its_folder(string path, string checksum, string? code, string? cause)
    {
        using var data = new TemporaryFolder();
        var root = Directory.CreateDirectory(Path.Combine(data.Path, DevelopmentLocalVr180PlaybackOverride.DiagnosticFolder)).FullName;
        // Five bytes, as the marker and the media both say; short.mp4 has four and is refused for
        // its size.
        File.WriteAllText(Path.Combine(root, "copy.mp4"), "12345");
        File.WriteAllText(Path.Combine(root, "short.mp4"), "1234");
        File.WriteAllText(
            Path.Combine(root, DevelopmentLocalVr180PlaybackOverride.MarkerFileName),
            $$"""{"mediaId":"m","checksumSha256":"{{checksum}}","byteSize":5,"relativePath":"{{path}}"}""");
        var media = new MediaDefinition { backendMediaId = "m", backendChecksumSha256 = "abc", backendSizeBytes = 5 };

        var logged = new List<string>();
        var log = new Log((_, line) => logged.Add(line));

        DevelopmentLocalVr180PlaybackOverride.TryResolve(media, data.Path, log, out var found, out var failure);

        Assert.Equal((code is null ? Path.Combine(root, path) : null, code), (found, failure));
        // An accepted marker logs nothing, a refused one exactly one line.
        Assert.Equal(code is null ? [] : [$"QORV_PHASE03_LOCAL_OVERRIDE result=refused code={code} exception_type={cause}"], logged);
    }
}
