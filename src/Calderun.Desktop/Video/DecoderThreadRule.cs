namespace Calderun.Desktop.Video;

/// <summary>How many threads a video's decoder is given, from the work that its picture and its bits make.</summary>
public static class DecoderThreadRule
{
    // Each thread decodes a picture of its own while it waits on those it refers to, so a decoder keeps pace with a heavy film
    // only with a thread for about every 64 million pixels a second (16 for 5760x2880 at 60 frames a second) once the window takes
    // its share of the cores, and one more for about every 25 Mbit a second of the film: reading the coded bits costs as much as
    // making the pixels (on eight cores a 3840x1920 film at 60 frames a second decoded at 2.2 times its speed at 87 Mbit a
    // second and at 0.9 times at 473). Below half the cores (8 at most) a seek, which decodes up to a second of pictures before it
    // shows one, would be slower, and every thread beyond the need only holds pictures in memory and delays the first. A core is
    // left to each other video that is decoding. A decoder has at most one thread more than the machine has cores: a thread that
    // waits on the picture it refers to leaves its core to the spare one, so that a film that needs the whole machine keeps every
    // core at work.
    private const double PixelsPerThreadSecond = 64e6;
    private const double BitsPerThreadSecond = 25e6;

    /// <summary>What a decoder has before the file tells its picture, and what a light picture keeps.</summary>
    public static int Fewest(int cores) => Math.Clamp(cores / 2, 2, 8);

    /// <summary>The fewest threads on this machine: what a decoder is given while its picture is unknown.</summary>
    public static int Unsized => Fewest(Environment.ProcessorCount);

    /// <param name="bitsPerSecond">The film's size over its length, or 0 where either is unknown.</param>
    public static int For(int width, int height, double frameRate, double bitsPerSecond, int otherDecodingVideos, int cores)
    {
        var bits = double.IsFinite(bitsPerSecond) ? Math.Max(bitsPerSecond, 0) : 0;
        var pixels = Math.Max(width, 0) * (double)Math.Max(height, 0) * Math.Max(frameRate, 0);
        var needed = Math.Ceiling((pixels / PixelsPerThreadSecond) + (bits / BitsPerThreadSecond));
        var fewest = Fewest(cores);
        return (int)Math.Clamp(needed, fewest, Math.Max(fewest, cores + 1 - otherDecodingVideos));
    }
}
