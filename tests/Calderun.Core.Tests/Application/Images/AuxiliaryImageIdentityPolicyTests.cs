using Calderun.Core.Application.Images;

namespace Calderun.Core.Tests.Application.Images;

public sealed class AuxiliaryImageIdentityPolicyTests
{
    [Theory]
    [InlineData('A', 64, "IMAGE/JPEG", "AVATAR", true)]
    [InlineData('0', 64, "image/png", "AVATAR", false)]
    [InlineData('g', 64, "image/png", "AVATAR", false)]
    [InlineData('a', 63, "image/png", "AVATAR", false)]
    [InlineData('a', 64, "image/webp", "AVATAR", false)]
    [InlineData('a', 64, "image/png", "EXPERIENCE_VIDEO", false)]
    public void Only_an_image_that_can_be_checked_is_loadable(char digit, int digits, string mimeType, string role, bool loadable)
    {
        var image = SampleImages.Poster().Identity;
        (image.backendChecksumSha256, image.mimeType, image.backendMediaRole) = (new string(digit, digits), mimeType, role);

        Assert.Equal(loadable, AuxiliaryImageIdentityPolicy.IsVerified(image));
    }

    [Theory]
    [InlineData(2_000_000, 1_100_000, 342, 512, true)]
    [InlineData(2_000_000, 1_100_001, 342, 512, false)]
    [InlineData(5000, 5000, 341, 512, false)]
    [InlineData(5000, 100, 330, 512, false)]
    [InlineData(5000, 100, 400, 600, false)]
    public void A_cover_is_a_lighter_copy_of_the_same_shape(long posterSize, long size, int width, int height, bool accepted)
    {
        var poster = SampleImages.Poster().Identity;
        poster.backendSizeBytes = posterSize;

        var isCover = AuxiliaryImageIdentityPolicy.TryCreateBrowseDerivative(
            poster, new string('b', 64), size, "image/jpeg", width, height, out _);

        Assert.Equal(accepted, isCover);
    }
}
