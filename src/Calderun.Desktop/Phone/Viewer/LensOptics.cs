using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Phone.Viewer;

/// <summary>What a viewer's lenses make of a screen. Directions are tangents from the lens's axis; the eyes mirror each other.</summary>
internal sealed class LensOptics
{
    private const float ScreenWidthMetres = 0.125f;

    // Where a film meets the rays is found for the corners of cells of this many pixels a side, and between them interpolated.
    // Without a graphics card the screen is drawn in squares of 16 pixels, and those of 4 within them, from its top left corner;
    // a square wholly within a triangle is drawn without testing its edges at each pixel, so the cells' sides lie on theirs.
    private const int CellPixels = 32;
    private const int SquarePixels = 16;

    // The width of the band, as a tangent, in which the field darkens towards its edge.
    private const float Rim = 0.035f;

    private readonly ViewerParameters viewer;
    private readonly Vector2 screenMetres;
    private readonly Vector4 field;
    private readonly Vector2 halfView;

    public LensOptics(ViewerParameters viewer, Vector2 screenPixels)
    {
        (this.viewer, ScreenPixels) = (viewer, screenPixels);
        screenMetres = screenPixels / screenPixels.X * ScreenWidthMetres;
        var toEdges = new Vector4(screenMetres.X - viewer.InterLens, viewer.InterLens, screenMetres.Y, screenMetres.Y) / 2;
        var (sin, cos) = Vector4.SinCos(viewer.FieldOfView * Scalar.DegreesToRadians);
        field = Vector4.Min(sin / cos, Magnify(toEdges / viewer.ScreenToLens));
        halfView = new Vector2(MathF.Max(field.X, field.Y), MathF.Max(field.Z, field.W));

        // The correction shrinks all but the middle, so an eye's picture is as fine as the screen only if it is larger than it.
        PixelsPerTangent = screenPixels.X / ScreenWidthMetres * viewer.ScreenToLens;
        var pixels = Vector2.Max(Vector2.One, 2 * halfView * PixelsPerTangent);
        Stereo = new StereoOptics(viewer.InterLens, 2 * MathF.Atan(halfView.Y) * Scalar.RadiansToDegrees, (int)pixels.X, (int)pixels.Y);
        (ClearGrid, RimGrid, OutsideGrid) = GridOver(screenPixels);
    }

    public Vector2 ScreenPixels { get; }

    /// <summary>In the middle of a lens.</summary>
    public float PixelsPerTangent { get; }

    public StereoOptics Stereo { get; }

    /// <summary>
    /// The cells of the screen that the field shows whole, which its rim does not darken. The screen is as the unit quad is, each
    /// eye's half in cells of its own, whose corners have the eye in z: -1 or 1.
    /// </summary>
    public Mesh ClearGrid { get; }

    /// <summary>The cells that the rim darkens in part.</summary>
    public Mesh RimGrid { get; }

    /// <summary>The cells in which the field shows nothing, which are black.</summary>
    public Mesh OutsideGrid { get; }

    /// <summary>The screen's pixels through which an eye sees a region of its picture, whose viewport in the eyes' picture is given.
    /// </summary>
    public PixelRegion ScreenOf(PixelRegion region, PixelRegion viewport, Eye eye)
    {
        var half = new PixelRegion(eye == Eye.Left ? 0 : (int)ScreenPixels.X / 2, 0, (int)ScreenPixels.X / 2, (int)ScreenPixels.Y);
        var lens = LensOn(eye);
        return Around(region, half, point =>
        {
            var inEye = new Vector2((point.X - viewport.X) / viewport.Width, 1 - ((point.Y - viewport.Top) / viewport.Height));
            var onScreen = ((Unbend(((2 * inEye) - Vector2.One) * halfView) + lens) / ScreenTangents) + new Vector2(0.5f);
            return new Vector2(onScreen.X, 1 - onScreen.Y) * ScreenPixels;
        });
    }

    /// <summary>The pixels of an eye's picture, whose viewport in the eyes' picture is given, that a region of the screen shows.</summary>
    public PixelRegion PictureOf(PixelRegion region, PixelRegion viewport, Eye eye)
    {
        var lens = LensOn(eye);
        return Around(region, viewport, point =>
        {
            var onScreen = new Vector2(point.X, ScreenPixels.Y - point.Y) / ScreenPixels;
            var inEye = (Vector2.One + (SeenAt(onScreen, lens) / halfView)) / 2;
            var size = new Vector2(viewport.Width, viewport.Height);
            return (size * new Vector2(inEye.X, 1 - inEye.Y)) + new Vector2(viewport.X, viewport.Top);
        });
    }

    public void Describe(Material lensPass)
    {
        lensPass.SetVector("_Screen", ScreenTangents);
        lensPass.SetFloat("_LensOffset", LensOn(Eye.Right).X);
        lensPass.SetVector("_Distortion", viewer.Distortion);
        lensPass.SetVector("_Field", field);
        lensPass.SetVector("_HalfView", halfView);
        lensPass.SetFloat("_Rim", Rim);
    }

    private (Mesh Clear, Mesh Rim, Mesh Outside) GridOver(Vector2 screenPixels)
    {
        var (width, height) = ((int)screenPixels.X, (int)screenPixels.Y);
        var rows = Edges(0, height);
        var (positions, uvs) = (new List<Vector3>(), new List<Vector2>());
        List<int>[] cells = [[], [], []];
        foreach (var (side, from, to) in (ReadOnlySpan<(float, int, int)>)[(-1, 0, width / 2), (1, width / 2, width)])
        {
            var columns = Edges(from, to);
            var first = positions.Count;
            foreach (var row in rows)
            {
                foreach (var column in columns)
                {
                    var uv = new Vector2((float)column / width, 1 - ((float)row / height));
                    positions.Add(new Vector3(uv - new Vector2(0.5f), side));
                    uvs.Add(uv);
                }
            }

            var stride = columns.Count;
            for (var cell = 0; cell < (stride - 1) * (rows.Count - 1); cell++)
            {
                var corner = first + (cell / (stride - 1) * stride) + (cell % (stride - 1));
                var kind = KindOf(uvs[corner], uvs[corner + stride + 1], side);
                cells[(int)kind].AddRange([corner, corner + stride, corner + 1, corner + 1, corner + stride, corner + stride + 1]);
            }
        }

        return (
            new Mesh("Lens grid clear of the rim", positions, uvs, cells[(int)CellKind.Clear]),
            new Mesh("Lens grid on the rim", positions, uvs, cells[(int)CellKind.Rim]),
            new Mesh("Lens grid outside the field", positions, uvs, cells[(int)CellKind.Outside]));
    }

    // A lens magnifies no less further out, so along each line from its middle it shows first all that lies clear of the rim, then
    // the rim, then nothing. So a cell lies wholly clear of the rim when its outline does, and wholly outside the field when
    // its outline does and the lens's middle is not within it. The outline is followed a pixel at a time, with a margin of more
    // than the darkening changes from one pixel to the next.
    private CellKind KindOf(Vector2 corner, Vector2 opposite, float side)
    {
        const float Margin = 0.25f;
        var lens = LensOn(side < 0 ? Eye.Left : Eye.Right);
        var (min, max) = (Vector2.Min(corner, opposite), Vector2.Max(corner, opposite));
        var steps = (int)MathF.Ceiling(MathF.Max((max.X - min.X) * ScreenPixels.X, (max.Y - min.Y) * ScreenPixels.Y));
        var (isClear, isOutside) = (true, true);
        for (var step = 0; step <= steps && (isClear || isOutside); step++)
        {
            var along = Vector2.Lerp(min, max, (float)step / steps);
            foreach (var uv in (ReadOnlySpan<Vector2>)[new(along.X, min.Y), new(along.X, max.Y), new(min.X, along.Y), new(max.X, along.Y)])
            {
                var seen = SeenAt(uv, lens);
                var within = ((field - new Vector4(side * seen.X, -side * seen.X, -seen.Y, seen.Y)) / Rim) - new Vector4(0.2f);
                var nearest = MathF.Min(MathF.Min(within.X, within.Y), MathF.Min(within.Z, within.W));
                (isClear, isOutside) = (isClear && nearest >= 1 + Margin, isOutside && nearest <= -Margin);
            }
        }

        var middle = new Vector2(0.5f) + (lens / ScreenTangents);
        isOutside &= !(Vector2.Min(Vector2.Max(middle, min), max) == middle);
        return isClear ? CellKind.Clear : isOutside ? CellKind.Outside : CellKind.Rim;
    }

    /// <summary>
    /// The pixels from one to the other at which cells meet: both ends, a square in from each, for the rim darkens only a few pixels
    /// along the field's edges, and every whole number of cells between.
    /// </summary>
    private static List<int> Edges(int from, int to)
    {
        var near = (from + (2 * SquarePixels) - 1) / SquarePixels * SquarePixels;
        var far = (to - SquarePixels) / SquarePixels * SquarePixels;
        if (far - near < SquarePixels)
        {
            return [from, to];
        }

        var between = Enumerable.Range(0, (to / CellPixels) + 1).Select(cell => cell * CellPixels)
            .Where(edge => edge - near >= CellPixels / 2 && far - edge >= CellPixels / 2);
        return [from, near, .. between, far, to];
    }

    private Vector2 ScreenTangents => screenMetres / viewer.ScreenToLens;

    /// <summary>Where the middle of an eye's lens is, from the middle of the screen.</summary>
    private Vector2 LensOn(Eye eye) => new((eye == Eye.Left ? -1 : 1) * viewer.InterLens / 2 / viewer.ScreenToLens, 0);

    // The lens bends straight lines, so a region's outline is followed around: nothing within it reaches further out.
    private static PixelRegion Around(PixelRegion region, PixelRegion within, Func<Vector2, Vector2> map)
    {
        const int PointsPerSide = 16;
        const int Margin = 3;
        if (region.IsEmpty)
        {
            return default;
        }

        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var index = 0; index < 4 * PointsPerSide; index++)
        {
            var along = (float)(index % PointsPerSide) / PointsPerSide;
            var point = map((index / PointsPerSide) switch
            {
                0 => new Vector2(region.X + (along * region.Width), region.Top),
                1 => new Vector2(region.Right, region.Top + (along * region.Height)),
                2 => new Vector2(region.Right - (along * region.Width), region.Bottom),
                _ => new Vector2(region.X, region.Bottom - (along * region.Height)),
            });
            (min, max) = (Vector2.Min(min, point), Vector2.Max(max, point));
        }

        var (left, top) = ((int)MathF.Floor(min.X) - Margin, (int)MathF.Floor(min.Y) - Margin);
        var (right, bottom) = ((int)MathF.Ceiling(max.X) + Margin, (int)MathF.Ceiling(max.Y) + Margin);
        return PixelRegion.Between(left, top, right, bottom).Intersect(within);
    }

    /// <summary>The direction in which a lens, whose middle is given, shows a point of the screen in texture coordinates.</summary>
    private Vector2 SeenAt(Vector2 onScreen, Vector2 lens) => Bend(((onScreen - new Vector2(0.5f)) * ScreenTangents) - lens);

    /// <summary>The direction, as a tangent, in which the lens shows a point of the screen, from the lens's middle.</summary>
    private Vector2 Bend(Vector2 fromLens)
    {
        return fromLens * MagnificationAt(fromLens.LengthSquared());
    }

    /// <summary>Where on the screen, from the lens's middle, a direction is seen: the lens's magnification undone.</summary>
    private Vector2 Unbend(Vector2 seen)
    {
        var wanted = seen.Length();
        var radius = wanted;
        for (var step = 0; step < 8 && wanted > 0; step++)
        {
            var square = radius * radius;
            var reached = radius * MagnificationAt(square);
            var slope = 1 + (square * ((3 * viewer.Distortion.X) + (5 * square * viewer.Distortion.Y)));
            radius -= (reached - wanted) / slope;
        }

        return wanted > 0 ? seen * (radius / wanted) : seen;
    }

    private Vector4 Magnify(Vector4 radii)
    {
        var squares = radii * radii;
        return radii * new Vector4(
            MagnificationAt(squares.X), MagnificationAt(squares.Y), MagnificationAt(squares.Z), MagnificationAt(squares.W));
    }

    /// <summary>How much the lens magnifies at a distance from its middle, given squared, as a tangent.</summary>
    private float MagnificationAt(float square) => 1 + (square * (viewer.Distortion.X + (square * viewer.Distortion.Y)));

    private enum CellKind
    {
        Clear,
        Rim,
        Outside,
    }
}
