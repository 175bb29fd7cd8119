using SkiaSharp;

namespace Calderun.Engine.Text;

/// <summary>One character's shape in one weight; its distance field is made when it is first drawn.</summary>
public sealed class Glyph
{
    internal static readonly Glyph Invisible = new(0, null);

    private readonly Lazy<DistanceField>? distances;

    internal Glyph(float advance, SKPath? outline)
    {
        Advance = advance;
        if (outline is null or { IsEmpty: true })
        {
            outline?.Dispose();
            return;
        }

        distances = new Lazy<DistanceField>(() =>
        {
            using (outline)
            {
                return new DistanceField(outline);
            }
        });
    }

    /// <summary>How far the pen moves on, as a fraction of the font size.</summary>
    public float Advance { get; }

    public bool HasInk => distances is not null;

    internal DistanceField Distances => distances?.Value ?? throw new InvalidOperationException("A blank glyph has no shape.");
}
