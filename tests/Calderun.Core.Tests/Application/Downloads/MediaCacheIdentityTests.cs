/*
 * Pins the values on which stored downloads depend: the fingerprint of a media identity, the file
 * path derived from it, and the comparable form of entity tags.
 */
using Calderun.Core.Application.Downloads;

namespace Calderun.Core.Tests.Application.Downloads;

public sealed class MediaCacheIdentityTests
{
    private static readonly string Digest = new('a', 64);

    [Fact]
    public void The_fingerprint_that_names_stored_files_does_not_drift()
    {
        // The checksum in upper case and the null must count the same as lower case and the empty
        // string, both in the fingerprint and in equality. A different fingerprint would leave
        // files already stored under the former name unfound.
        var identity = new MediaCacheIdentity("media_000001", "variant_000001", "v1", Digest.ToUpperInvariant(), 1000, null, -2, "c1");

        Assert.Equal("a4dc6ae3c0abaa3f0c67f5eae63b4389eb2f61ebffc83604732f07b22bcc86ee", identity.Fingerprint);
        Assert.Equal(new MediaCacheIdentity("media_000001", "variant_000001", "v1", Digest, 1000, "", -2, "c1"), identity);
    }

    [Fact]
    public void No_value_from_a_server_steers_a_path()
    {
        const string Escape = "../../../etc/passwd";
        var cache = new VerifiedMediaCache("cache");
        var identity = new MediaCacheIdentity(Escape, Escape, Escape, Digest, 1, Escape, 1, Escape);

        var path = Path.GetRelativePath(cache.RootPath, cache.GetPaths(identity).FinalPath);

        // Only hexadecimal digits appear below the downloads folder, so none of the identity's
        // text is used literally. The unescaped dots match the separator of either platform.
        Assert.Matches(@"^downloads.[0-9a-f]{2}.[0-9a-f]{64}\.mp4$", path);
    }

    /// <summary>
    /// Outer quotes and blanks go, and a weak tag keeps its mark as upper-case W/. The request
    /// header puts the quotes back and drops any inside, so a"b is sent as "ab".
    /// </summary>
    [Theory]
    [InlineData(" ", "", "")]
    [InlineData("\"\"", "", "")]
    [InlineData(" \"abc\" ", "abc", "\"abc\"")]
    [InlineData("w/ \"abc\"", "W/abc", "W/\"abc\"")]
    [InlineData("\"a\"b\"", "a\"b", "\"ab\"")]
    [InlineData("\"", "\"", "\"\"")]
    public void Entity_tags_have_one_comparable_form(string raw, string normalized, string header) =>
        Assert.Equal((normalized, header), (HttpEntityTag.Normalize(raw), HttpEntityTag.ToRequestHeader(normalized)));
}
