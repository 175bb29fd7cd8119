/*
 * Holds a media asset as plain mutable fields: an asset lists its variants, and a variant carries
 * its own audio description. Text starts empty and lists start with no elements, whereas nullable
 * numbers start as null, which keeps "not given" apart from zero. Nothing here checks the values.
 */
namespace Calderun.Core.Contracts;

/// <summary>A video or an image of the catalogue.</summary>
public sealed class BackendMediaAssetDto
{
    public string mediaId = "";
    public string ownerPersonId = "";
    public string mediaKind = "";
    public string mediaRole = "";
    public List<BackendMediaVariantDto> variants = [];
}

/// <summary>One encoded file of a media asset.</summary>
public sealed class BackendMediaVariantDto
{
    public string variantId = "";
    public string assetVersion = "";
    public string checksumSha256 = "";
    public long sizeBytes;
    public string mimeType = "";
    public string codec = "";
    public int width;
    public int height;
    public float? frameRate;
    public long? durationMs;
    public string projection = "";
    public string stereoLayout = "";
    public string spatialMetadataSource = "";
    public BackendMediaAudioDto? audio;
    public string streamQuality = "";
    public long? averageBitrateBps;
    public long? peakBitrate1sBps;
    public long? peakBitrate2sBps;
    public List<string> deliveryModes = [];

    /// <summary>
    /// The list can be set to null from outside, and that counts as supporting nothing. The mode
    /// must match the wire name exactly, including case.
    /// </summary>
    public bool SupportsDelivery(string mode) => deliveryModes?.Contains(mode) == true;
}

/// <summary>The sound of a variant.</summary>
public sealed class BackendMediaAudioDto
{
    public bool present;
    public string codec = "";
    public int? channels;
    public int? sampleRateHz;
}
