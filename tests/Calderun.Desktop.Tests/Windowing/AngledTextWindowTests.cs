using System.Globalization;
using System.Numerics;
using Calderun.Desktop.Tests.Scenes;
using Calderun.Engine.Maths;
using Calderun.Testing;

namespace Calderun.Desktop.Tests.Windowing;

public sealed class AngledTextWindowTests : IDisposable
{
    // Read from its pixels, a glyph's height is good to a fraction of a pixel, and its change from the last glyph to a percent or
    // two; a seam where the rest of the line is drawn a few percent smaller is more.
    private const float HeightTolerance = 1;
    private const float RatioTolerance = 0.04f;

    private readonly SceneWindow window = new(nameof(AngledTextScene));

    public void Dispose() => window.Dispose();

    [Fact]
    public void Glyphs_on_an_angled_canvas_shrink_smoothly_as_the_projection_does()
    {
        // The ray follows the mouse, and must not cross the text.
        window.Display.MoveMouse(new Vector2(SceneProgram.Width - 10, SceneProgram.Height - 10));
        var lines = AngledTextScene.Rules.Keys.ToDictionary(line => line, line => Parse(window.Ask($"ink|{line}")));

        window.Display.Eventually(shot => Assert.All(lines, line => AssertSmooth(shot, line.Key, line.Value)));
    }

    private static void AssertSmooth(Screenshot shot, string line, List<Ink> glyphs)
    {
        var heights = glyphs.Select(ink => (Seen: InkHeight(shot, ink), Expected: ink.Bottom - ink.Top)).ToList();
        var figures = string.Join(" ", heights.Select(height => FormattableString.Invariant($"{height.Seen:0.00}/{height.Expected:0.00}")));
        Assert.True(heights[0].Expected > 1.2f * heights[^1].Expected, $"{line} is seen at a slant: {figures}");
        Assert.All(heights, height => Assert.True(
            Math.Abs(height.Seen - height.Expected) <= HeightTolerance, $"{line} has a glyph out of height: {figures}"));
        for (var index = 1; index < heights.Count; index++)
        {
            var step = heights[index].Seen / heights[index - 1].Seen / (heights[index].Expected / heights[index - 1].Expected);
            Assert.True(Math.Abs(step - 1) <= RatioTolerance, $"{line} jumps in height after glyph {index}: {figures}");
        }
    }

    private static List<Ink> Parse(string answer) =>
    [
        .. from glyph in answer.Split(';')
           let numbers = glyph.Split(',').Select(number => float.Parse(number, CultureInfo.InvariantCulture)).ToArray()
           select new Ink(numbers[0], numbers[1], numbers[2], numbers[3]),
    ];

    /// <summary>
    /// The ink's height to a fraction of a pixel: its coverage summed over the rows around it, over the coverage of one of its
    /// middle rows. It holds for glyphs whose rows of ink are all as wide.
    /// </summary>
    private static float InkHeight(Screenshot shot, Ink ink)
    {
        var (left, right) = ((int)MathF.Floor(ink.Left) - 1, (int)MathF.Ceiling(ink.Right) + 1);
        var (top, bottom) = ((int)MathF.Floor(ink.Top) - 2, (int)MathF.Ceiling(ink.Bottom) + 2);
        var rows = Enumerable.Range(top, bottom - top + 1)
            .Select(y => (Y: y, Cover: Enumerable.Range(left, right - left + 1).Sum(x => Coverage(shot[x, y])))).ToList();
        var middle = rows.Where(row => row.Y > ink.Top + 1 && row.Y < ink.Bottom - 2).Select(row => row.Cover).Order().ToList();
        return rows.Sum(row => row.Cover) / middle[middle.Count / 2];
    }

    private static float Coverage(Color32 pixel)
    {
        Color32 backing = AngledTextScene.Backing;
        return Math.Clamp((pixel.G - backing.G) / (255f - backing.G), 0, 1);
    }

    /// <summary>A glyph's ink in window pixels: its left and right, and the top and bottom of its middle.</summary>
    private readonly record struct Ink(float Left, float Right, float Top, float Bottom);
}
