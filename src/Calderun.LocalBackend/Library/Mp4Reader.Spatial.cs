using System.Globalization;
using System.Text;
using static System.Buffers.Binary.BinaryPrimitives;

namespace Calderun.LocalBackend.Library;

internal static partial class Mp4Reader
{
    // Spherical metadata of the first kind is an XML document in a box of this type in the picture's track.
    private static readonly byte[] SphericalDocument = Convert.FromHexString("ffcc8263f8554a938814587a02521fdd");

    // A header's bounds are written to a 32-bit fraction, and a camera's to the nearest pixel.
    private const double DegreesOfPlay = 1;

    private const string Shown = "and the players show a VR180 film only with the left eye beside the right, each of 180° by 180°";

    private enum Eyes
    {
        Mono,
        TopBottom,
        LeftRight,
        RightLeft,
        Custom,
    }

    private enum Mapping
    {
        Equirectangular,
        Cube,
        Mesh,
        Other,
    }

    /// <summary>How the header maps the picture onto the sphere, and how much of it the picture covers.</summary>
    private sealed record Projection(Mapping Mapping, double Across = 0, double Up = 0, string Name = "");

    /// <summary>
    /// Whether the header says how the film's eyes lie and how its picture maps onto the sphere, in the boxes "st3d" and "sv3d" of its
    /// sample entry or the older XML document in its track; a film whose header says other than the left eye beside the right over
    /// 180° by 180° is refused, since the players would show it so all the same.
    /// </summary>
    private static bool SaysItsLayout(Box track, Box entry, int width, int height)
    {
        var inside = entry.Skip(VisualEntryBytes).Children().ToList();
        Eyes? eyes = inside.Find(box => box.Type == "st3d") is { } stereo ? EyesOf(stereo.Body.Span[4]) : null;
        var projection = inside.Find(box => box.Type == "sv3d") is { } sphere ? ProjectionOf(sphere) : null;
        if (projection is null && SphericalXml(track) is { } document)
        {
            (eyes, projection) = (eyes ?? EyesOf(document), ProjectionOf(document));
        }

        if (eyes is null && projection is null)
        {
            return false;
        }

        // Without a word on its eyes, a picture is taken as its shape and its projection say: two eyes side by side make it twice as
        // wide as one.
        eyes ??= projection is { Mapping: Mapping.Equirectangular, Across: var across, Up: > 0 and var up }
            && Math.Abs((width / (double)height) - (2 * across / up)) < 0.01 ? Eyes.LeftRight : Eyes.Mono;
        projection ??= new Projection(Mapping.Equirectangular, 180, 180);
        if (eyes == Eyes.LeftRight && projection is { Mapping: Mapping.Equirectangular } covered
            && Math.Abs(covered.Across - 180) <= DegreesOfPlay && Math.Abs(covered.Up - 180) <= DegreesOfPlay)
        {
            return true;
        }

        throw new InvalidDataException($"its header says that its picture is {Described(eyes.Value, projection)}, {Shown}; "
            + Remedy(eyes.Value, projection, width, height));
    }

    private static Eyes EyesOf(byte mode) => mode switch
    {
        0 => Eyes.Mono,
        1 => Eyes.TopBottom,
        2 => Eyes.LeftRight,
        4 => Eyes.RightLeft,
        _ => Eyes.Custom,
    };

    private static Projection ProjectionOf(Box sphere)
    {
        var mapping = sphere["proj"].Children().FirstOrDefault(box => box.Type is "equi" or "cbmp" or "mshp")
            ?? throw new InvalidDataException("its header's box \"sv3d\" names no projection");
        if (mapping.Type != "equi")
        {
            return new Projection(mapping.Type == "cbmp" ? Mapping.Cube : Mapping.Mesh);
        }

        // Each bound is the fraction of the whole sphere that the picture leaves out on that side, in 32 bits.
        var bounds = mapping.Body[4..];
        double Left(int at) => ReadUInt32BigEndian(bounds.Span[at..]) / 4294967296.0;
        return new Projection(Mapping.Equirectangular, 360 * (1 - Left(8) - Left(12)), 180 * (1 - Left(0) - Left(4)));
    }

    private static string? SphericalXml(Box track)
    {
        var document = track.Children().FirstOrDefault(box => box.Type == "uuid" && box.Body.Span.StartsWith(SphericalDocument));
        var text = document is null ? null : Encoding.UTF8.GetString(document.Body.Span[SphericalDocument.Length..]);
        return text is not null && Tag(text, "Spherical")?.Equals("true", StringComparison.OrdinalIgnoreCase) == true ? text : null;
    }

    private static Eyes EyesOf(string document) => Tag(document, "StereoMode")?.ToUpperInvariant() switch
    {
        "TOP-BOTTOM" => Eyes.TopBottom,
        "LEFT-RIGHT" => Eyes.LeftRight,
        null or "MONO" => Eyes.Mono,
        _ => Eyes.Custom,
    };

    // The document gives the whole panorama's size and the part of it that the picture shows, in pixels.
    private static Projection ProjectionOf(string document)
    {
        var name = Tag(document, "ProjectionType") ?? "";
        if (!name.Equals("equirectangular", StringComparison.OrdinalIgnoreCase))
        {
            return new Projection(Mapping.Other, Name: string.Concat(name.Where(char.IsAsciiLetterOrDigit).Take(32)));
        }

        double Share(string part, string whole) => Pixels(document, part) is > 0 and var shown && Pixels(document, whole) is > 0 and var all
            ? Math.Min(1, shown / all)
            : 1;
        return new Projection(
            Mapping.Equirectangular,
            360 * Share("CroppedAreaImageWidthPixels", "FullPanoWidthPixels"),
            180 * Share("CroppedAreaImageHeightPixels", "FullPanoHeightPixels"));
    }

    private static double Pixels(string document, string tag) =>
        double.TryParse(Tag(document, tag), NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) ? pixels : 0;

    private static string? Tag(string document, string name)
    {
        var open = $"<GSpherical:{name}>";
        var start = document.IndexOf(open, StringComparison.OrdinalIgnoreCase);
        var end = start < 0 ? -1 : document.IndexOf('<', start + open.Length);
        return end < 0 ? null : document[(start + open.Length)..end].Trim();
    }

    private static string Described(Eyes eyes, Projection projection)
    {
        var layout = eyes switch
        {
            Eyes.Mono => "mono, one picture for both eyes",
            Eyes.TopBottom => "stereo with the left eye above the right",
            Eyes.LeftRight => "stereo with the left eye beside the right",
            Eyes.RightLeft => "stereo with the right eye beside the left, on its left",
            _ => "stereo in an arrangement of its own",
        };
        var mapping = projection switch
        {
            { Mapping: Mapping.Equirectangular } => string.Create(
                CultureInfo.InvariantCulture, $"equirectangular over {projection.Across:0.#}° by {projection.Up:0.#}°"),
            { Mapping: Mapping.Cube } => "mapped onto the faces of a cube",
            { Mapping: Mapping.Mesh } => "mapped onto a mesh of its own, as a lens gives it",
            _ => $"in the projection \"{projection.Name}\"",
        };
        return $"{layout}, {mapping}";
    }

    // The filter v360 maps each eye to 180° by 180° at the height of one eye of the picture, and lays the eyes side by side: the size
    // that it is given is that of one eye.
    private static string Remedy(Eyes eyes, Projection projection, int width, int height)
    {
        if (eyes == Eyes.Custom || projection.Mapping is Mapping.Mesh or Mapping.Other)
        {
            return "ffmpeg has no filter that converts it, so export it from its source as such a film";
        }

        var eyeHeight = eyes == Eyes.TopBottom ? height / 2.0 : height;
        var (input, from) = projection.Mapping == Mapping.Cube
            ? ("c3x2", "")
            : ("e", string.Create(CultureInfo.InvariantCulture, $":ih_fov={projection.Across:0.#}:iv_fov={projection.Up:0.#}"));
        var side = projection.Mapping == Mapping.Cube ? width / 3.0 * 2 : eyeHeight * 180 / projection.Up;
        var eye = (int)Math.Min(MaximumPictureSide / 2, Math.Max(2, 2 * Math.Round(side / 2)));
        var stereo = eyes switch
        {
            Eyes.Mono => "2d",
            Eyes.TopBottom => "tb",
            _ => "sbs",
        };
        var swapped = eyes == Eyes.RightLeft ? "stereo3d=sbsr:sbsl," : "";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"ffmpeg -i IN -vf {swapped}v360={input}:hequirect:in_stereo={stereo}:out_stereo=sbs{from}:w={eye}:h={eye} "
            + $"{FilmProbe.Reencoded} makes one");
    }
}
