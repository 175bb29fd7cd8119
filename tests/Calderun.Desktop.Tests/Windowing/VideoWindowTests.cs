/*
 * Checks keyed video in a real window by the colours of chosen pixels. One test looks at a playing
 * clip and the room around it, the other at a strip of hair colours whose keyed colour and alpha
 * are drawn one above the other. Both poll screenshots until the picture fits, with a wider
 * tolerance than the plain scenes use.
 */
using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using static Calderun.Desktop.Tests.Scenes.LayerScenes;
using static Calderun.Desktop.Tests.Windowing.SceneWindow;

namespace Calderun.Desktop.Tests.Windowing;

public class VideoWindowTests
{
    private const int MiddleX = SceneProgram.Width / 2;
    /// <summary>
    /// Screen rows count downwards, so the smaller value is the higher point.
    /// </summary>
    private const int Above = (SceneProgram.Height / 2) - 60;
    private const int Below = (SceneProgram.Height / 2) + 60;

    [Theory]
    [InlineData(nameof(VideoScenes.AddConvertedClip))]
    [InlineData(nameof(VideoScenes.AddGlClip))]
    public void A_playing_clip_stands_upright_in_its_aperture_with_green_and_black_keyed_out(string scene)
    {
        using var window = new SceneWindow(scene);
        window.Display.Eventually(shot =>
        {
            AssertShows(Red, shot[MiddleX, Above]);
            AssertShows(Blue, shot[MiddleX, Below]);
            // Beside the clip the room must show through: a channel near 0 or 255 would betray
            // black or green that was not keyed out.
            Assert.All(new[] { -100, 100, 400 }, offset => AssertRoom(shot[MiddleX + offset, Above]));
        });

        window.Press("F6");

        // This is three quarters of the width, the middle of the right half.
        window.Display.Eventually(shot => AssertShows(Magenta, shot[MiddleX * 3 / 2, Above]));
    }

    [Theory]
    [InlineData("Portal Key")]
    [InlineData("Phone Key")]
    public void Hair_at_the_edge_of_a_green_screen_loses_its_green_and_keeps_its_soft_edge(string key)
    {
        using var window = new SceneWindow(nameof(AddKeyedEdge));
        // Samples the centre of each column; four columns would give 0.125, 0.375, 0.625 and
        // 0.875.
        var columns = EdgeOfHair.Select((_, index) => (index + 0.5f) / EdgeOfHair.Length).ToArray();
        var colours = columns.Select(x => window.PointOf(key, x, 0.75f)).ToArray();
        var alphas = columns.Select(x => window.PointOf(key, x, 0.25f)).ToArray();

        window.Display.Eventually(shot =>
        {
            var keyed = colours.Zip(alphas, (colour, alpha) => (Colour: shot[colour], Alpha: shot[alpha].R / 255f)).ToArray();
            AssertShows(EdgeOfHair[0], keyed[0].Colour);
            // The first column is fully opaque and the last fully clear, while the one before the
            // last must be partly clear, or the edge would be hard.
            Assert.Equal((1f, 0f), (keyed[0].Alpha, keyed[^1].Alpha));
            Assert.InRange(keyed[^2].Alpha, 0.15f, 0.85f);
            // Green may exceed the mean of red and blue by 2 at most: red 100 and blue 60 allow
            // 82. The last column is left out because it is fully clear.
            Assert.All(keyed[..^1], point => Assert.InRange((int)point.Colour.G, 0, ((point.Colour.R + point.Colour.B) / 2) + 2));
        });
    }

    /// <summary>
    /// Accepts a channel difference of up to 12, where AssertNear stops at 3.
    /// </summary>
    private static void AssertShows(Color expected, Color32 actual) => Assert.InRange(Difference(expected, actual), 0, 12);

    private static void AssertRoom(Color32 actual) =>
        Assert.All(new[] { actual.R, actual.G, actual.B }, part => Assert.InRange(part, 25, 240));
}
