/*
 * Builds each video frame from three layers: a fixed backdrop, the motion of the moment and a
 * fixed foreground. The constructor draws the fixed layers once; Render then repairs the working
 * layer, draws the motion on it and converts the changed tiles into the output planes. Between
 * calls, the working layer differs from the backdrop only in tiles marked in painted. Motion must
 * therefore be drawn through Stage.Paint, which reports what it touches; Stage.Wash does not.
 */
using System.Runtime.InteropServices;
using Calderun.LocalBackend.Samples.Drawing;
using SkiaSharp;

namespace Calderun.LocalBackend.Samples.Clips;

/// <summary>
/// A side-by-side VR180 picture, kept as BT.709 4:2:0 for the encoder. Most of it stands still, so only the tiles that
/// something moves in are drawn and converted again.
/// </summary>
internal sealed class StereoFrame : IDisposable
{
    public const int Width = 3840;
    public const int Height = 1920;

    /// <summary>
    /// Must divide both sides of the picture and be even, since Convert works in blocks of two by
    /// two pixels. It gives 240 columns and 120 rows.
    /// </summary>
    private const int Tile = 16;
    private const int Columns = Width / Tile;
    private const int Rows = Height / Tile;

    private readonly SKBitmap backdrop = NewLayer();
    private readonly SKBitmap foreground = NewLayer();
    private readonly SKBitmap working = NewLayer();
    /// <summary>
    /// Full-size luma, then two chroma planes of a quarter of that size each, which makes one and a
    /// half bytes a pixel.
    /// </summary>
    private readonly byte[] planes = new byte[Width * Height * 3 / 2];
    /// <summary>
    /// Starts all true so that the first Render fills the whole working layer and converts every
    /// tile.
    /// </summary>
    private bool[] painted = [.. Enumerable.Repeat(true, Columns * Rows)];

    public StereoFrame(Action<Stage> drawBackdrop, Action<Stage> drawForeground)
    {
        DrawBothEyes(backdrop, drawBackdrop);
        DrawBothEyes(foreground, drawForeground);
    }

    /// <summary>Puts a moment between the backdrop and the foreground; the result holds until the next call.</summary>
    public ReadOnlySpan<byte> Render(Action<Stage> drawMotion)
    {
        var stale = painted;
        // A new array, because stale still refers to the old one and is needed until the
        // conversion.
        painted = new bool[Columns * Rows];
        ForEachTile(tile => stale[tile], Restore);
        DrawBothEyes(working, drawMotion, MarkPainted);
        // Tiles painted last time count as well, or motion that has moved on would leave its old
        // picture behind.
        ForEachTile(tile => stale[tile] || painted[tile], Convert);
        return planes;
    }

    public void Dispose()
    {
        backdrop.Dispose();
        foreground.Dispose();
        working.Dispose();
    }

    private static SKBitmap NewLayer()
    {
        var layer = new SKBitmap(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        layer.Erase(SKColors.Transparent);
        return layer;
    }

    private static Span<SKColor> Pixels(SKBitmap layer) => MemoryMarshal.Cast<byte, SKColor>(layer.GetPixelSpan());

    /// <summary>
    /// Runs draw once for each eye, so it must draw the same scene both times. The clip keeps
    /// shapes that cross the middle out of the other eye's half.
    /// </summary>
    private static void DrawBothEyes(SKBitmap layer, Action<Stage> draw, Action<SKRect>? onPaint = null)
    {
        for (var eye = 0; eye < 2; eye++)
        {
            using var canvas = new SKCanvas(layer);
            canvas.ClipRect(SKRect.Create(eye * Height, 0, Height, Height));
            draw(new Stage(canvas, Lens.Eye(Height, right: eye == 1), onPaint));
        }
    }

    private static void ForEachTile(Func<int, bool> isWanted, Action<int, int> visit)
    {
        for (var tile = 0; tile < Columns * Rows; tile++)
        {
            if (isWanted(tile))
            {
                visit(tile % Columns * Tile, tile / Columns * Tile);
            }
        }
    }

    /// <summary>
    /// Pixels 30 to 50 mark tiles 1 to 3. The limits cut off what lies outside the picture, and
    /// marking too much costs only time.
    /// </summary>
    private void MarkPainted(SKRect area)
    {
        for (var row = Math.Max(0, (int)area.Top / Tile); row <= Math.Min(Rows - 1, (int)area.Bottom / Tile); row++)
        {
            for (var column = Math.Max(0, (int)area.Left / Tile); column <= Math.Min(Columns - 1, (int)area.Right / Tile); column++)
            {
                painted[(row * Columns) + column] = true;
            }
        }
    }

    private void Restore(int left, int top)
    {
        var from = Pixels(backdrop);
        var to = Pixels(working);
        for (var start = (top * Width) + left; start < (top + Tile) * Width; start += Width)
        {
            from.Slice(start, Tile).CopyTo(to[start..]);
        }
    }

    private void Convert(int left, int top)
    {
        var behind = Pixels(working);
        var before = Pixels(foreground);
        for (var y = top; y < top + Tile; y += 2)
        {
            for (var x = left; x < left + Tile; x += 2)
            {
                // Chroma is shared by four pixels, so their colours are summed here and the shift
                // below is 18 instead of 16, which divides by four as well.
                var (red, green, blue) = (0, 0, 0);
                for (var corner = 0; corner < 4; corner++)
                {
                    var index = ((y + (corner >> 1)) * Width) + x + (corner & 1);
                    var (r, g, b) = Over(before[index], behind[index]);
                    // Limited range: black gives 16 and white 235. The 32768 is half of 65536 and
                    // rounds to the nearest value.
                    planes[index] = (byte)(16 + (((11966 * r) + (40254 * g) + (4064 * b) + 32768) >> 16));
                    (red, green, blue) = (red + r, green + g, blue + b);
                }

                var chroma = (Width * Height) + (y / 2 * (Width / 2)) + (x / 2);
                planes[chroma] = (byte)(128 + (((-6596 * red) - (22188 * green) + (28784 * blue) + 131072) >> 18));
                planes[chroma + (Width * Height / 4)] = (byte)(128 + (((28784 * red) - (26145 * green) - (2639 * blue) + 131072) >> 18));
            }
        }
    }

    /// <summary>
    /// The foreground's colours are already multiplied by their alpha, so only the layer behind is
    /// weighted: 100 at alpha 128 over 200 gives 100 + 200 * 127 / 255 = 199. No sum can pass 255,
    /// because a premultiplied colour is at most its alpha.
    /// </summary>
    private static (int Red, int Green, int Blue) Over(SKColor premultiplied, SKColor behind)
    {
        var through = 255 - premultiplied.Alpha;
        return (
            premultiplied.Red + (behind.Red * through / 255),
            premultiplied.Green + (behind.Green * through / 255),
            premultiplied.Blue + (behind.Blue * through / 255));
    }
}
