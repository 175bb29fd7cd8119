using System.Globalization;

namespace Calderun.Desktop.Video;

/// <summary>How far a decoder reads ahead of the picture.</summary>
public sealed record BufferProfile(string Name, double Seconds, int Bytes)
{
    /// <summary>Little, for a source that does its own reading ahead.</summary>
    public static BufferProfile Minimal { get; } = new("MINIMAL", 2, 16 << 20);

    public static BufferProfile Short { get; } = new("SHORT_CLIP", 8, 32 << 20);

    public static BufferProfile Reserve { get; } = new("ONLINE_RESERVE", 20, 64 << 20);
}

/// <summary>How one video is to be opened.</summary>
public sealed record PlaybackOptions(BufferProfile Buffer)
{
    public double StartSeconds { get; init; }

    /// <summary>How much must be buffered before a stalled playback goes on.</summary>
    public double RebufferSeconds { get; init; } = 0.5;

    internal IEnumerable<(string Name, string Value)> ToMpv(VideoSettings settings) => [.. Shared(settings), .. Own()];

    /// <summary>What every video of a host is opened with, so that a core can be made with it before the video is known.</summary>
    internal static IEnumerable<(string Name, string Value)> Shared(VideoSettings settings) =>
    [
        .. Isolation(),
        .. Picture(usesGraphicsCard: settings.FindGlFunction is not null),
        .. Sound(settings.IsSilent),
        ("pause", "yes"),
        ("keep-open", "always"),
        ("keep-open-pause", "no"),
        ("hr-seek", "yes"),
        ("cache", "yes"),
        ("demuxer-max-back-bytes", "0"),
    ];

    /// <summary>What this video is opened with; libmpv takes these from a made core too, up to the loading of the file.</summary>
    internal IEnumerable<(string Name, string Value)> Own() =>
    [
        ("start", StartSeconds > 0 ? Text(StartSeconds) : "none"),
        ("cache-secs", Text(Buffer.Seconds)),
        ("cache-pause-wait", Text(RebufferSeconds)),
        ("demuxer-max-bytes", Text(Buffer.Bytes)),
    ];

    internal static string Text(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    // Nothing of the user's own player applies, and a video cannot make the decoder open anything else.
    private static IEnumerable<(string, string)> Isolation()
    {
        string[] switchedOff =
        [
            "config", "terminal", "load-scripts", "osc", "ytdl", "load-stats-overlay", "load-osd-console", "load-auto-profiles",
            "load-select", "load-positioning", "load-commands", "load-context-menu", "input-default-bindings", "resume-playback",
            "autoload-files", "access-references", "sid", "audio-display",
        ];
        return [.. switchedOff.Select(name => (name, "no")), ("osd-level", "0"), ("demuxer", "lavf")];
    }

    // Unscaled and pinned to the top left, a smaller target crops the picture, and a pan moves the crop: that is how only the
    // part of the picture that is seen is converted.
    private static (string, string)[] Picture(bool usesGraphicsCard) =>
    [
        ("vo", "libmpv"),
        ("hwdec", usesGraphicsCard ? "auto-safe" : "no"),
        ("vd-lavc-threads", Text(DecoderThreadRule.Unsized)),

        // A decoder that falls behind the sound skips the pictures that no other picture refers to, as many as it is behind,
        // rather than making each and having the output pass over it for being late: at the machine's limit, that time goes to
        // the pictures that are shown. A decoder that keeps pace skips nothing.
        ("framedrop", "decoder+vo"),
        ("vd-lavc-framedrop", "nonref"),

        // The demuxer measures the frame rate of a film whose header gives none (a variable rate, a Matroska file without a
        // frame duration) over its first frames, so that the decoder's threads follow the film's true rate.
        ("demuxer-lavf-probe-info", "yes"),
        ("video-timing-offset", "0"),
        ("video-aspect-override", "no"),
        ("video-rotate", "no"),
        ("video-unscaled", "yes"),
        ("video-align-x", "-1"),
        ("video-align-y", "-1"),
        ("sws-allow-zimg", "no"),
        ("sws-fast", "yes"),
        ("sws-scaler", "bilinear"),
        ("scale", "bilinear"),
        ("dither-depth", "no"),
    ];

    private static (string, string)[] Sound(bool isSilent) =>
    [
        ("ao", isSilent ? "null" : AudioOutputs()),
        ("audio-fallback-to-null", "yes"),
        ("audio-client-name", "Calderun"),
        ("af", "@balance:lavfi=[stereotools]"),
    ];

    // On Linux the sound libraries that find no device complain on the terminal, so only the quiet ones are tried.
    private static string AudioOutputs() =>
        !OperatingSystem.IsLinux() ? "" : Directory.Exists("/dev/snd") ? "pulse,alsa,null" : "pulse,null";
}
