/*
 * Plain mutable records for a video and its stream renditions, sound tracks and subtitles. A
 * MediaDefinition holds the other three in lists that start empty, next to local paths and
 * back-end identifiers. Nothing here checks that the values agree with each other. Only the two
 * track types can copy themselves.
 */
namespace Calderun.Core.Domain;

/// <summary>One video, stored on the device or streamed from the back end.</summary>
public sealed class MediaDefinition
{
    public string path = "";
    public string headsetPath = "";
    public string editorProxyPath = "";
    public string backendMediaId = "";
    public string backendOwnerPersonId = "";
    public string backendMediaRole = "";
    public string backendVariantId = "";
    public string backendAssetVersion = "";
    public string backendChecksumSha256 = "";
    public long backendSizeBytes;
    public string backendSnapshotId = "";
    public int backendSnapshotVersion;
    public string backendSnapshotSha256 = "";
    public string backendCatalogVersion = "";

    /// <summary>Empty when the video cannot be streamed.</summary>
    public List<MediaStreamVariantDefinition> backendStreamVariants = [];
    public string preferredStreamQuality = "";
    public string preferredStreamVariantId = "";
    /// <summary>
    /// A new video starts as side-by-side VR180 in H.265, so a flat video or another codec must be
    /// set explicitly.
    /// </summary>
    public string codec = VideoCodecs.H265;
    public string layout = MediaLayouts.SbsLeftRight;
    public string projection = MediaProjections.Vr180Equirectangular;
    public int width;
    public int height;
    public float frameRate;
    public List<AudioTrackDefinition> audioTracks = [];
    public List<SubtitleTrackDefinition> subtitleTracks = [];
}

/// <summary>One streamable rendition of a video.</summary>
public sealed class MediaStreamVariantDefinition
{
    public string variantId = "";
    public string assetVersion = "";
    public string checksumSha256 = "";
    public long sizeBytes;
    public string quality = "";
    public long averageBitrateBps;
    public long peakBitrate1sBps;
    public long peakBitrate2sBps;
    /// <summary>
    /// Unlike the same fields of MediaDefinition, codec, layout and projection start empty here, so
    /// a rendition that never had them set does not look like a VR180 one.
    /// </summary>
    public string codec = "";
    public string layout = "";
    public string projection = "";
    public int width;
    public int height;
    public float frameRate;
}

/// <summary>One sound track of a video.</summary>
public sealed class AudioTrackDefinition
{
    public string id = "";
    public string locale = "";
    public LocalizedText label = new();
    public string source = "EMBEDDED";
    public int embeddedTrackIndex;
    public string externalPath = "";

    internal AudioTrackDefinition Copy()
    {
        var copy = (AudioTrackDefinition)MemberwiseClone();
        // MemberwiseClone copies only the reference to the label, so without this step a change to
        // one track's label would show in the other. A null label becomes an empty one.
        copy.label = label?.Copy() ?? new();
        return copy;
    }
}

/// <summary>One subtitle file of a video.</summary>
public sealed class SubtitleTrackDefinition
{
    public string id = "";
    public string locale = "";
    public LocalizedText label = new();
    public string path = "";
    public string format = "SRT";

    internal SubtitleTrackDefinition Copy()
    {
        var copy = (SubtitleTrackDefinition)MemberwiseClone();
        // The label is the only mutable object among these fields, so it alone needs its own copy;
        // the strings can be shared.
        copy.label = label?.Copy() ?? new();
        return copy;
    }
}
