/*
 * Chooses among a media's side-by-side 180-degree variants and asks the phone what it can decode.
 * SelectPortalVariant goes by size and FindMobileFilmVariant by quality, both through
 * StereoVariants, and both give null when nothing fits. Questions to the system run through Ask,
 * which logs a failure and turns it into a no.
 */
using Calderun.Core.Application.Playback;
using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>Which of a media's variants a phone plays, and whether this phone can.</summary>
public static class MobileVariants
{
    public const string EmulatorMain10Unsupported = "MEDIA_STREAM_EMULATOR_MAIN10_UNSUPPORTED";

    /// <summary>
    /// From this level on the codec's own hardware flag is used, and below it the codec's name has
    /// to tell.
    /// </summary>
    private const int FirstApiLevelToReportHardware = 29;

    /// <summary>The smallest stereo variant that is no larger than 4096 x 2048.</summary>
    public static MediaStreamVariantDefinition? SelectPortalVariant(MediaDefinition? media) => StereoVariants(media)
        .Where(variant => variant is { width: > 0 and <= 4096, height: > 0 and <= 2048 })
        .MinBy(variant => variant.width * variant.height);

    /// <summary>
    /// The first match in the media's own order wins, and its size is not looked at.
    /// SupportsHardwareHevc is the one that insists on 3840 x 1920 at no more than 60 frames a
    /// second.
    /// </summary>
    public static MediaStreamVariantDefinition? FindMobileFilmVariant(ExperienceDefinition? film) =>
        StereoVariants(film?.media).FirstOrDefault(variant => variant.quality == BackendStreamQualities.Mobile4K);

    /// <summary>A system that cannot answer has said no, and its failure goes to the log with the stage "hardware-hevc".</summary>
    public static bool SupportsHardwareHevc(
        IPhoneSystem system, int width, int height, float frameRate, Action<string, Exception> logFailure) =>
        (width, height, frameRate) is (3840, 1920, > 0 and <= 60)
        && Ask(
            "hardware-hevc",
            () => system.Codecs.Any(codec => IsHardwareHevcDecoder(codec, system.ApiLevel) && codec.Accepts(width, height, frameRate)),
            logFailure);

    /// <summary>
    /// The processor types are read only when the hardware name fits.
    /// </summary>
    public static bool IsTranslatedAndroidEmulator(IPhoneSystem system, Action<string, Exception> logFailure) =>
        Ask("emulator-check", () => system.Hardware is "ranchu" or "goldfish" && system.SupportedAbis.Contains("x86_64"), logFailure);

    /// <summary>Refuses what would hang this device's decoder.</summary>
    public static void CheckPlaybackSource(
        IPhoneSystem system, ProgressivePlaybackSource source, MediaStreamVariantDefinition variant, Action<string, Exception> logFailure)
    {
        // The system is asked last, and only about H.265 of more than 8 bits. If it cannot answer,
        // Ask says no and the source passes.
        if (variant.codec == VideoCodecs.H265 && source.BitDepth > 8 && IsTranslatedAndroidEmulator(system, logFailure))
        {
            // Marked as not retryable, since the same source on the same device would be refused
            // again.
            throw new ProgressivePlaybackException(
                ProgressivePlaybackFailureKind.InvalidSource,
                EmulatorMain10Unsupported,
                retryable: false,
                "HEVC Main10 can block the video player in the x86 Android emulator.");
        }
    }

    /// <summary>
    /// Without media this is an empty sequence and not null, so the callers can query it without a
    /// check.
    /// </summary>
    private static IEnumerable<MediaStreamVariantDefinition> StereoVariants(MediaDefinition? media) =>
        media?.backendStreamVariants.Where(
            variant => variant is { layout: MediaLayouts.SbsLeftRight, projection: MediaProjections.Vr180Equirectangular }) ?? [];

    /// <summary>
    /// Below level 29 a name that starts with "OMX.google.", in capitals or not, rules a decoder
    /// out: at 28, "omx.google.hevc.decoder" is not hardware.
    /// </summary>
    private static bool IsHardwareHevcDecoder(MediaCodec codec, int apiLevel) =>
        !codec.IsEncoder
        && codec.SupportedTypes.Contains(MediaCodec.Hevc)
        && (apiLevel >= FirstApiLevelToReportHardware
            ? codec.IsHardwareAccelerated
            : !codec.Name.StartsWith("OMX.google.", StringComparison.OrdinalIgnoreCase));

    /// <summary>A system that cannot answer has said no.</summary>
    private static bool Ask(string stage, Func<bool> question, Action<string, Exception> logFailure)
    {
        try
        {
            return question();
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // Running out of memory is the one failure that is not turned into an answer, and it
            // goes on to the caller.
            logFailure(stage, error);
            return false;
        }
    }
}
