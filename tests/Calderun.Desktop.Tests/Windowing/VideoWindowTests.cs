using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using static Calderun.Desktop.Tests.Scenes.LayerScenes;
using static Calderun.Desktop.Tests.Windowing.SceneWindow;

namespace Calderun.Desktop.Tests.Windowing;

public class VideoWindowTests
{
    private const int MiddleX = SceneProgram.Width / 2;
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
            Assert.All(new[] { -100, 100, 400 }, offset => AssertRoom(shot[MiddleX + offset, Above]));
        });

        window.Press("F6");

        window.Display.Eventually(shot => AssertShows(Magenta, shot[MiddleX * 3 / 2, Above]));
    }

    private static void AssertShows(Color expected, Color32 actual) => Assert.InRange(Difference(expected, actual), 0, 12);

    private static void AssertRoom(Color32 actual) =>
        Assert.All(new[] { actual.R, actual.G, actual.B }, part => Assert.InRange(part, 25, 240));
}
