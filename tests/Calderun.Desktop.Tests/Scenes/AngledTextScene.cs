using System.Globalization;
using System.Numerics;
using System.Text;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Text;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using SkiaSharp;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>
/// A canvas turned as far as the home scene's cards, with a line of text in each script across it, each of one glyph repeated so
/// that its ink can be measured from the window's pixels.
/// </summary>
internal sealed class AngledTextScene
{
    public static readonly Color Backing = Color.FromHex(0x302820);

    /// <summary>Lines of a glyph whose every row of ink is as wide as the next, so that its height can be read from its pixels.</summary>
    public static readonly IReadOnlyDictionary<string, string> Rules = new Dictionary<string, string>
    {
        ["Latin Rule"] = string.Join(' ', Enumerable.Repeat("I", 26)),
        ["Chinese Rule"] = string.Concat(Enumerable.Repeat("丨", 20)),
    };

    private const float FontSize = 30;

    private readonly EngineHost host;
    private readonly SimulatedDevice device;
    private readonly SKFont outlines = new(SKFontManager.Default.MatchFamily(Font.DefaultFamily), GlyphAtlas.TexelsPerEm)
    {
        Hinting = SKFontHinting.None,
        LinearMetrics = true,
        Subpixel = true,
    };

    public AngledTextScene(EngineHost host, SimulatedDevice device)
    {
        (this.host, this.device) = (host, device);
        var panel = new RectNode("Panel", Place.Size(900, 220))
        {
            new Canvas(),
            new Image(Backing) { CornerRadius = 24 },
            Line("Latin Rule", 30),
            Line("Chinese Rule", 110),
        };
        panel.LocalPosition = new Vector3(-0.15f, Rig.EyeHeight, 1.3f);
        panel.LocalRotation = Quaternion.Euler(0, -35, 0);
        panel.LocalScale = new Vector3(0.0018f);
        Rig.AddTo(host);
        host.Scene.Add(panel);
    }

    /// <summary>
    /// Each glyph's ink where the window should show it, found from the layout and the font rather than from what was drawn:
    /// its left and right, and the top and bottom of its middle.
    /// </summary>
    public string InkOf(string labelName)
    {
        var label = host.Scene.Subtree().First(node => node.Name == labelName).Get<TextLabel>()!;
        var (layout, rect) = (label.Layout, label.RectNode.Rect);
        var perTexel = layout.FontSize / GlyphAtlas.TexelsPerEm;
        var pen = new Vector2(rect.XMin, rect.YMax - layout.Lines[0].Top - (TextLayout.Baseline * layout.FontSize));
        var answer = new StringBuilder();
        foreach (var character in layout.Shaped)
        {
            if (character.Glyph.HasInk)
            {
                using var path = outlines.GetTextPath(character.Value.ToString());
                var bounds = path.TightBounds;
                var min = pen + (new Vector2(bounds.Left, -bounds.Bottom) * perTexel);
                var max = pen + (new Vector2(bounds.Right, -bounds.Top) * perTexel);
                var middle = (min + max) / 2;
                var (top, bottom) = (Seen(label, new Vector2(middle.X, max.Y)), Seen(label, new Vector2(middle.X, min.Y)));
                var (left, right) = (Seen(label, new Vector2(min.X, middle.Y)), Seen(label, new Vector2(max.X, middle.Y)));
                answer.Append(CultureInfo.InvariantCulture, $"{left.X},{right.X},{top.Y},{bottom.Y};");
            }

            pen.X += layout.Advance(character.Glyph);
        }

        return answer.ToString().TrimEnd(';');
    }

    private static RectNode Line(string name, float top) =>
        new(name, Place.TopLeft(40, top, 820, 60)) { new TextLabel(Rules[name], FontSize, alignment: Alignment.TopLeft) { Wrap = false } };

    private Vector2 Seen(TextLabel label, Vector2 local)
    {
        var point = device.WindowPointOf(label.Node.TransformPoint(new Vector3(local, 0))) ?? -Vector2.One;
        return new Vector2(point.X, device.Host.Screen.Height - point.Y);
    }
}
