/*
 * Keeps each setting in a mutable field whose initialiser is its default.
 */
namespace Calderun.Runtime.Settings;

/// <summary>The viewer's settings, as the settings file stores them.</summary>
public sealed class QorvFrontendSettings
{
    public const int CurrentSchemaVersion = 2;

    public int schemaVersion = CurrentSchemaVersion;
    public string interfaceLanguage = "system";
    public bool followedPeopleOnly;
    public string personDisplayOrder = "newest-first";
    public bool portalSoundEnabled = true;
    public string storyAudio = "original";
    public string subtitles = "auto";

    public static QorvFrontendSettings Defaults() => new();

    /// <summary>
    /// A shallow copy is enough, since strings are immutable and the other fields are values; a
    /// mutable reference field would be shared between copies.
    /// </summary>
    public QorvFrontendSettings Clone() => (QorvFrontendSettings)MemberwiseClone();
}
