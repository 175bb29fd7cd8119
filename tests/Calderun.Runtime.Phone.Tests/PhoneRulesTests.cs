/*
 * Checks the phone's small rules one by one, without a host: the wording of times, films and
 * people, swipes, the choice of a stream variant, the need for a hardware decoder and the camera
 * picture's mapping. Each test passes plain values to a static method and compares the answer. The
 * rows sit close to the limits, so a shifted threshold shows up as a failing row.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Desktop.Phone;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Phone.Ui;

namespace Calderun.Runtime.Phone.Tests;

public sealed class PhoneRulesTests
{
    /// <summary>
    /// Parts of a second are dropped, so 3,599,999 ms stays at 59:59. 3,723,000 ms is 3600 + 120 +
    /// 3 seconds, and the minutes get a leading zero once hours stand before them.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(3_599_999, "59:59")]
    [InlineData(3_723_000, "1:02:03")]
    public void A_time_shows_its_hours_once_it_has_some(long milliseconds, string expected) =>
        Assert.Equal(expected, PhoneWording.FormatTime(milliseconds));

    /// <summary>
    /// A published length wins over the minutes and is rounded down: 150,000 ms gives 2. Below one
    /// minute no length is shown, and the 9 minutes don't step in, as they count only when the
    /// published length is 0.
    /// </summary>
    [Theory]
    [InlineData(59_999, 9, "FREE", "en", "VR180")]
    [InlineData(0, 9, "FREE", "en", "VR180  ·  9 min")]
    [InlineData(70_000, 2, "FREE", "en", "VR180  ·  1 min")]
    [InlineData(150_000, 9, "PAID", "zh-Hans", "VR180  ·  2 分钟  ·  付费")]
    public void A_film_s_line_prefers_its_published_length(long published, int minutes, string access, string locale, string expected)
    {
        var film = new ExperienceDefinition { publishedDurationMs = published, durationMinutes = minutes, accessType = access };

        Assert.Equal(expected, PhoneWording.WorkDetails(film, locale));
    }

    /// <summary>
    /// A generated handle gives way to the name with an @ before it. With a blank name as well, the
    /// line stays empty.
    /// </summary>
    [Theory]
    [InlineData("@ada", "Ada", "@ada")]
    [InlineData("Person_000001", "Ada", "@Ada")]
    [InlineData("", " ", "")]
    public void A_byline_never_shows_a_generated_handle(string username, string name, string expected)
    {
        var person = new PersonDefinition { name = { en = name, zh = name }, overview = { username = username } };

        Assert.Equal(expected, PhoneWording.PersonByline(person, "en"));
    }

    /// <summary>
    /// Only the apostrophe between two letters becomes narrow. The one that ends a word and the
    /// quotation marks keep their shape, and runs of spaces and line breaks shrink to one space.
    /// </summary>
    [Fact]
    public void A_summary_is_one_paragraph_with_narrow_apostrophes() =>
        Assert.Equal("It's the boys’ ‘film’", PhoneWording.OneParagraph(" It’s  the\n\nboys’ ‘film’ "));

    /// <summary>
    /// On a screen 1000 high, 50 counts within 0.2 seconds but not within 0.4, where 90 is enough.
    /// The last row is long and fast but almost diagonal, so it isn't a step.
    /// </summary>
    [Theory]
    [InlineData(0, 50, 0.2f, 1)]
    [InlineData(0, 50, 0.4f, 0)]
    [InlineData(0, -90, 0.4f, -1)]
    [InlineData(180, 200, 0.2f, 0)]
    public void A_swipe_must_be_steep_and_the_slower_the_longer(float x, float y, float seconds, int step) =>
        Assert.Equal(step, TouchGestures.SwipeStep(new Vector2(x, y), seconds, screenHeight: 1000));

    [Fact]
    public void The_feed_plays_the_first_of_the_smallest_stereo_variants()
    {
        // Each of these would win by size or upset the choice if it weren't left out: one is mono,
        // one has no size, one is too wide and one too high.
        MediaStreamVariantDefinition[] unfit = [Variant(64, 32, MediaLayouts.Mono), Variant(0, 0), Variant(8192, 64), Variant(64, 4096)];
        var smallest = Variant(2048, 1024);

        Assert.Null(MobileVariants.SelectPortalVariant(new MediaDefinition { backendStreamVariants = [.. unfit] }));
        // 2048 by 1024 and 1024 by 2048 have the same number of pixels, so the earlier one wins.
        Assert.Same(smallest, MobileVariants.SelectPortalVariant(
            new MediaDefinition { backendStreamVariants = [.. unfit, Variant(4096, 2048), smallest, Variant(1024, 2048)] }));
    }

    /// <summary>
    /// From API level 29 the acceleration flag decides. At 28 the name does, in any letter case, so
    /// the vendor's decoder passes without the flag and Google's fails with it. The rate may reach
    /// 60 but not 60.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 60, 34, "c2.vendor.hevc", true, true)]
    [InlineData(1920, 60.5f, 34, "c2.vendor.hevc", true, false)]
    [InlineData(2160, 30, 34, "c2.vendor.hevc", true, false)]
    [InlineData(1920, 30, 29, "c2.vendor.hevc", false, false)]
    [InlineData(1920, 30, 28, "OMX.vendor.hevc", false, true)]
    [InlineData(1920, 30, 28, "omx.GOOGLE.hevc", true, false)]
    public void Films_need_a_hardware_decoder(int height, float rate, int apiLevel, string name, bool accelerated, bool expected)
    {
        var decoder = new MediaCodec(name, [MediaCodec.Hevc], 4096, 4096, 120) { IsHardwareAccelerated = accelerated };
        // The encoder is accelerated and listed first, so the rows that expect false would fail if
        // encoders were counted.
        var encoder = decoder with { Name = "encoder", IsEncoder = true, IsHardwareAccelerated = true };
        var system = new SimulatedPhoneSystem { ApiLevel = apiLevel, Codecs = [encoder, decoder] };

        Assert.Equal(expected, MobileVariants.SupportsHardwareHevc(system, 3840, height, rate));
    }

    /// <summary>
    /// Upright, the crop is 0.5 / (4/3) = 0.375. A quarter turn swaps the feed's sides, which gives
    /// 0.5 / (3/4) = 0.667, and mirroring changes that number's sign.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0.375f, 0, 0, 1)]
    [InlineData(90, false, 0, -1, 0.667f, 0)]
    [InlineData(90, true, 0, -1, -0.667f, 0)]
    public void The_camera_s_picture_is_turned_mirrored_and_cropped(int degrees, bool mirrored, float xx, float xy, float yx, float yy)
    {
        var (x, y) = CameraBackdrop.CameraUvs(feedAspect: 4 / 3f, degrees, mirrored, screenAspect: 0.5f);

        Assert.InRange(Vector4.Distance(new Vector4(xx, xy, yx, yy), new Vector4(x, y.X, y.Y)), 0, 0.001f);
    }

    private static MediaStreamVariantDefinition Variant(int width, int height, string layout = MediaLayouts.SbsLeftRight) =>
        new() { width = width, height = height, layout = layout, projection = MediaProjections.Vr180Equirectangular };
}
