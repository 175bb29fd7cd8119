using Calderun.Core.Domain;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Video.Story;

public sealed class LocalOverrideTests
{
    [Theory]
    [InlineData("copy.mp4", "ABC", null)]
    [InlineData("copy.mp4", "abd", "IDENTITY_MISMATCH")]
    [InlineData("copy.mp4", "\"", "MARKER_UNREADABLE")]
    [InlineData(" ", "abc", "PATH_INVALID")]
    [InlineData("short.mp4", "abc", "FILE_MISSING_OR_SIZE_MISMATCH")]
    [InlineData("../QorvDiagnostics2/copy.mp4", "abc", "PATH_OUTSIDE_DIAGNOSTIC_ROOT")]
    [InlineData("../qorvdiagnostics/other.mp4", "abc", "PATH_OUTSIDE_DIAGNOSTIC_ROOT")]
    public void A_marker_is_followed_only_to_the_same_variant_inside_its_folder(string path, string checksum, string? code)
    {
        using var data = new TemporaryFolder();
        var root = Directory.CreateDirectory(Path.Combine(data.Path, DevelopmentLocalVr180PlaybackOverride.DiagnosticFolder)).FullName;
        File.WriteAllText(Path.Combine(root, "copy.mp4"), "12345");
        File.WriteAllText(Path.Combine(root, "short.mp4"), "1234");
        File.WriteAllText(
            Path.Combine(root, DevelopmentLocalVr180PlaybackOverride.MarkerFileName),
            $$"""{"mediaId":"m","checksumSha256":"{{checksum}}","byteSize":5,"relativePath":"{{path}}"}""");
        var media = new MediaDefinition { backendMediaId = "m", backendChecksumSha256 = "abc", backendSizeBytes = 5 };

        DevelopmentLocalVr180PlaybackOverride.TryResolve(media, data.Path, out var found, out var failure);

        Assert.Equal((code is null ? Path.Combine(root, path) : null, code), (found, failure));
    }
}
