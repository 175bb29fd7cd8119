using Calderun.Core.Application.People;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Settings;

/// <summary>Brings settings into their one canonical form; every read and write passes through it.</summary>
public static class FrontendSettingsPolicy
{
    /// <summary>A new record; a document of an unknown schema gives the defaults.</summary>
    public static QorvFrontendSettings Normalize(QorvFrontendSettings? settings)
    {
        if (settings is not { schemaVersion: 1 or QorvFrontendSettings.CurrentSchemaVersion })
        {
            return QorvFrontendSettings.Defaults();
        }

        var order = PersonDisplayOrderPolicy.Parse(settings.personDisplayOrder);
        if (settings.schemaVersion == 1 && order == PersonDisplayOrder.Random)
        {
            order = PersonDisplayOrder.NewestFirst;
        }

        var normal = settings.Clone();
        normal.schemaVersion = QorvFrontendSettings.CurrentSchemaVersion;
        normal.interfaceLanguage = QorvLocales.SerializePreference(QorvLocales.ParsePreference(settings.interfaceLanguage));
        normal.personDisplayOrder = PersonDisplayOrderPolicy.Serialize(order);
        normal.storyAudio = NormalizeChoice(settings.storyAudio, "original");
        normal.subtitles = NormalizeChoice(settings.subtitles, "auto", "off");
        return normal;
    }

    /// <summary>The allowed spelling of a value, or the first allowed value when it is none of them.</summary>
    public static string NormalizeChoice(string? value, params IReadOnlyList<string> allowed) =>
        allowed.FirstOrDefault(choice => choice.Equals(value?.Trim(), StringComparison.OrdinalIgnoreCase), allowed[0]);
}
