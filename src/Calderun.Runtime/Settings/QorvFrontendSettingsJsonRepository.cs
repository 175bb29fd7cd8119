using System.Text.Json;
using Calderun.Storage;

namespace Calderun.Runtime.Settings;

/// <summary>The settings file. It holds nothing in memory, so any number of repositories can share one file.</summary>
public sealed class QorvFrontendSettingsJsonRepository(EngineHost host, string? path = null) : IFrontendSettingsRepository
{
    public const string DefaultFileName = "qorv-frontend-settings-v1.json";

    // The settings take a few hundred bytes.
    private const int MaximumBytes = 1024 * 1024;

    public string PathForDiagnostics { get; } = string.IsNullOrWhiteSpace(path) ? Path.Combine(host.Folders.Data, DefaultFileName) : path;

    public QorvFrontendSettings Load()
    {
        try
        {
            var json = DataFile.ReadText(PathForDiagnostics, MaximumBytes);
            return FrontendSettingsPolicy.Normalize(LenientJson.Read<QorvFrontendSettings>(json));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or JsonException)
        {
            host.Log.Warning("QORV_PHASE05D0_SETTINGS_READ_FAILED defaults=true details=REDACTED");
            return QorvFrontendSettings.Defaults();
        }
    }

    /// <exception cref="UnusableFileException">What stands at the draft's name is no draft, or a folder stands at the file's.</exception>
    public void RequireWritable() => AtomicFile.RequireReplaceable(PathForDiagnostics);

    public void Save(QorvFrontendSettings settings) =>
        AtomicFile.WriteText(PathForDiagnostics, LenientJson.Write(FrontendSettingsPolicy.Normalize(settings), indented: true));
}
