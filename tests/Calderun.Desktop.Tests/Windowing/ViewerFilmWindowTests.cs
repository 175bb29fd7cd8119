using Calderun.Desktop.Tests.Scenes;
using Calderun.Testing;
using static Calderun.Desktop.Tests.Windowing.SceneWindow;

namespace Calderun.Desktop.Tests.Windowing;

public sealed class ViewerFilmWindowTests
{
    // Reading the film along the rays interpolates its texels once where drawing it on its hemisphere does so twice. Near a pole,
    // where a pixel spans many texels, and on the film's edge the two pick different ones.
    private const int Interpolation = 24;

    [Theory]
    [InlineData("plain")]
    [InlineData("distorting")]
    [InlineData("none")]
    public void A_film_read_along_the_rays_of_the_lenses_or_of_the_held_phone_shows_what_its_hemisphere_shows(string lenses)
    {
        using var window = new SceneWindow(nameof(ViewerFilmScene));
        Assert.Equal($"lenses|{lenses}", window.Ask($"lenses|{lenses}"));
        var faults = new List<string>();

        // Ahead with the subtitle in view, turned, tilted up and down as far as the grid is used, near each pole, and past the edge
        // of the hemisphere.
        foreach (var (right, up) in new[] { (0, 0), (35, 15), (-10, 19), (0, -19), (-20, 80), (60, -85), (100, 0) })
        {
            window.Display.Eventually(_ => Assert.Equal("landscape", window.Ask(FormattableString.Invariant($"turn|{right}|{up}"))));
            var (drawn, read) = (Shown(window, "drawn"), Shown(window, "read"));

            var (pixels, lit, apart) = (0, 0, 0);
            for (var y = 0; y < drawn.Height; y++)
            {
                for (var x = 0; x < drawn.Width; x++)
                {
                    pixels++;
                    lit += Difference(read[x, y], default) > Interpolation ? 1 : 0;
                    apart += Difference(drawn[x, y], read[x, y]) > Interpolation ? 1 : 0;
                }
            }

            if (lit < pixels / 20 || apart > lit / 40)
            {
                faults.Add($"turned {right}° right and {up}° up, {apart} of the {lit} pixels that show anything differ");
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void A_subtitle_that_changes_before_a_still_head_is_shown_changed_through_the_lenses()
    {
        using var window = new SceneWindow(nameof(ViewerFilmScene));
        window.Display.Eventually(_ => Assert.Equal("landscape", window.Ask("turn|0|0")));
        var magenta = Shown(window, "read");

        window.Ask("subtitle|yellow");
        window.Display.Eventually(screen => Assert.InRange(Apart(magenta, screen), 4000, 100_000));
        window.Ask("subtitle|magenta");
        window.Display.Eventually(screen => Assert.Equal(0, Apart(magenta, screen)));
    }

    private static int Apart(Screenshot one, Screenshot other)
    {
        var apart = 0;
        for (var y = 0; y < one.Height; y++)
        {
            for (var x = 0; x < one.Width; x++)
            {
                apart += Difference(one[x, y], other[x, y]) > Interpolation ? 1 : 0;
            }
        }

        return apart;
    }

    /// <summary>The picture once the window shows the film as asked, which the corner of the screen tells.</summary>
    private static Screenshot Shown(SceneWindow window, string way)
    {
        window.Ask(way);
        var shown = default(Screenshot);
        window.Display.Eventually(screen => Assert.Equal(way == "read", (shown = screen)[995, 535].R > 128));
        return shown!;
    }
}
