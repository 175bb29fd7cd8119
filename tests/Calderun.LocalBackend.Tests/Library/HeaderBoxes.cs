/*
 * Builds MP4 boxes as byte arrays and splices them into the header of a film on disk, which gives
 * tests films with stereo, spherical or Dolby Vision metadata. The builders all end in Box, which
 * puts a big-endian size and a four-letter type before a body. AddToSampleEntry and AddToTrack
 * hand the finished bytes to Insert, which finds the picture's track, enlarges each box around the
 * new ones and rewrites the file. An offset of a box points at its size field throughout, so its
 * contents begin 8 bytes later.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Calderun.LocalBackend.Tests.Library;

/// <summary>Boxes that cameras and tools write into a film's header, put into one whose header follows its frames.</summary>
internal static class HeaderBoxes
{
    public const int LeftRight = 2;

    public static byte[] Stereo(int mode) => FullBox("st3d", [(byte)mode]);

    /// <summary>An equirectangular projection over the part of the sphere given, centred.</summary>
    public static byte[] Sphere(double across, double up)
    {
        var bounds = new byte[16];
        // Each edge loses half of what is not covered, as a fraction of 2^32. For 180 degrees
        // across, (1 - 0.5) / 2 is 0.25, written as 1073741824; a full 360 degrees gives 0.
        var (sides, ends) = ((uint)Math.Round((1 - (across / 360)) / 2 * 4294967296.0), (uint)Math.Round((1 - (up / 180)) / 2 * 4294967296.0));
        // The bounds stand in the order top, bottom, left, right, so the vertical value is written
        // first, twice.
        BinaryPrimitives.WriteUInt32BigEndian(bounds, ends);
        BinaryPrimitives.WriteUInt32BigEndian(bounds.AsSpan(4), ends);
        BinaryPrimitives.WriteUInt32BigEndian(bounds.AsSpan(8), sides);
        BinaryPrimitives.WriteUInt32BigEndian(bounds.AsSpan(12), sides);
        return Sphere(FullBox("equi", bounds));
    }

    /// <summary>A projection of another kind, "cbmp" or "mshp", with a body of zeros.</summary>
    public static byte[] Sphere(string mapping) => Sphere(FullBox(mapping, new byte[8]));

    /// <summary>The first kind of spherical metadata, an XML document in the picture's track.</summary>
    public static byte[] SphericalDocument(string stereoMode, int shownWidth, int fullWidth, int shownHeight, int fullHeight)
    {
        string Tag(string name, object value) => $"<GSpherical:{name}>{Convert.ToString(value, CultureInfo.InvariantCulture)}</GSpherical:{name}>";
        var document = "<?xml version=\"1.0\"?><rdf:SphericalVideo xmlns:rdf=\"http://www.w3.org/1999/02/22-rdf-syntax-ns#\" "
            + "xmlns:GSpherical=\"http://ns.google.com/videos/1.0/spherical/\">"
            + Tag("Spherical", "true") + Tag("Stitched", "true") + Tag("StitchingSoftware", "Tests")
            + Tag("ProjectionType", "equirectangular") + Tag("StereoMode", stereoMode)
            + Tag("CroppedAreaImageWidthPixels", shownWidth) + Tag("FullPanoWidthPixels", fullWidth)
            + Tag("CroppedAreaImageHeightPixels", shownHeight) + Tag("FullPanoHeightPixels", fullHeight) + "</rdf:SphericalVideo>";
        return Box("uuid", Convert.FromHexString("ffcc8263f8554a938814587a02521fdd"), Encoding.UTF8.GetBytes(document));
    }

    /// <summary>A Dolby Vision configuration of the profile, with the picture beneath that other players show (0 for none).</summary>
    public static byte[] Vision(int profile, int compatible)
    {
        // The profile sits above the lowest bit of its byte, so 8 is written as 16; the compatible
        // value fills the upper four bits of its own, so 1 is written as 16.
        var body = new byte[24];
        (body[0], body[2], body[3], body[4]) = (1, (byte)(profile << 1), 0b0011_0101, (byte)(compatible << 4));
        return Box("dvcC", body);
    }

    public static void AddToSampleEntry(string film, byte[] boxes) => Insert(film, boxes, intoEntry: true);

    public static void AddToTrack(string film, byte[] boxes) => Insert(film, boxes, intoEntry: false);

    private static byte[] Sphere(byte[] projection) =>
        Box("sv3d", Box("svhd", new byte[5]), Box("proj", FullBox("prhd", new byte[12]), projection));

    private static byte[] FullBox(string type, byte[] body) => Box(type, new byte[4], body);

    private static byte[] Box(string type, params byte[][] parts)
    {
        var box = new byte[8 + parts.Sum(part => part.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4));
        var at = 8;
        foreach (var part in parts)
        {
            part.CopyTo(box, at);
            at += part.Length;
        }

        return box;
    }

    // Every box that holds the new ones grows by their length; the frames before the header keep their places.
    private static void Insert(string film, byte[] boxes, bool intoEntry)
    {
        var bytes = File.ReadAllBytes(film);
        // Chunk offsets in the header count from the start of the file. With the header last, its
        // growth moves no frame, so no offset has to be rewritten.
        var movie = Find(bytes, 0, bytes.Length, "moov");
        Assert.True(movie > Find(bytes, 0, bytes.Length, "mdat"), "The film's header must follow its frames.");
        var track = Tracks(bytes, movie).First(track => IsPicture(bytes, track));
        List<int> holders = [movie, track];
        if (intoEntry)
        {
            foreach (var type in new[] { "mdia", "minf", "stbl", "stsd" })
            {
                // Each type is sought only inside the box found before it, past that box's 8 bytes
                // of size and type.
                holders.Add(Find(bytes, holders[^1] + 8, End(bytes, holders[^1]), type));
            }

            // The first sample entry follows the version, the flags and the count of entries.
            holders.Add(holders[^1] + 16);
        }

        // Taken before the loop below enlarges the holders, since End reads the very size that the
        // loop overwrites.
        var at = End(bytes, holders[^1]);
        foreach (var holder in holders)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(holder), (uint)(Size(bytes, holder) + boxes.Length));
        }

        File.WriteAllBytes(film, [.. bytes[..at], .. boxes, .. bytes[at..]]);
    }

    private static IEnumerable<int> Tracks(byte[] bytes, int movie)
    {
        for (var at = movie + 8; at < End(bytes, movie); at += Size(bytes, at))
        {
            if (Encoding.ASCII.GetString(bytes, at + 4, 4) == "trak")
            {
                yield return at;
            }
        }
    }

    private static bool IsPicture(byte[] bytes, int track)
    {
        var media = Find(bytes, track + 8, End(bytes, track), "mdia");
        var handler = Find(bytes, media + 8, End(bytes, media), "hdlr");
        // The handler's type follows 8 bytes of box header, 4 of version and flags and 4 more, 16
        // in all.
        return Encoding.ASCII.GetString(bytes, handler + 16, 4) == "vide";
    }

    /// <summary>
    /// Walks boxes that lie side by side, stepping by the size of each, and does not look inside
    /// them. A type that is absent throws, so callers need no check of the result.
    /// </summary>
    private static int Find(byte[] bytes, int from, int to, string type)
    {
        for (var at = from; at < to; at += Size(bytes, at))
        {
            if (Encoding.ASCII.GetString(bytes, at + 4, 4) == type)
            {
                return at;
            }
        }

        throw new InvalidDataException($"The film has no box \"{type}\" there.");
    }

    private static int Size(byte[] bytes, int at) => (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));

    private static int End(byte[] bytes, int at) => at + Size(bytes, at);
}
