using System.Text.Json;
using System.Text.Json.Nodes;
using Calderun.Runtime.Content.Local;
using Calderun.Storage;

namespace Calderun.Runtime.Headset.Presence;

/// <summary>A file in the media folder that tunes a portal on the device. Without a person id it applies to everyone.</summary>
public static class PortalOverrideFile
{
    /// <summary>The settings with the file's members in place of their own; unchanged when the file is absent or refused.</summary>
    public static PortalPresentationSettings Apply(EngineHost host, string? fileName, PortalPresentationSettings settings)
    {
        var path = Path.Combine(host.Folders.Data, LocalMediaPathResolver.MediaFolder, fileName ?? "");
        if (string.IsNullOrWhiteSpace(fileName) || FileKinds.Of(path) == FileKind.Missing)
        {
            return settings;
        }

        try
        {
            var tuned = Overlay(settings, DataFile.ReadText(path, LenientJson.MaximumFileBytes) ?? "");
            if (tuned.personId == settings.personId)
            {
                host.Log.Info($"QORV_PHASE03_PORTAL_OVERRIDE_APPLIED path={path}");
                return tuned;
            }

            host.Log.Warning($"QORV_PHASE03_PORTAL_OVERRIDE_IGNORED path={path} person={tuned.personId} expected={settings.personId}");
        }
        catch (Exception failure)
        {
            host.Log.Warning($"QORV_PHASE03_PORTAL_OVERRIDE_INVALID path={path} message={failure.GetType().Name}; using manifest defaults");
        }

        return settings;
    }

    private static PortalPresentationSettings Overlay(PortalPresentationSettings settings, string json)
    {
        var merged = JsonNode.Parse(LenientJson.Write(settings))!;
        foreach (var (name, value) in JsonNode.Parse(json) as JsonObject ?? throw new JsonException("The override is not an object."))
        {
            merged[name] = (value ?? merged[name])?.DeepClone();
        }

        return LenientJson.Read<PortalPresentationSettings>(merged.ToJsonString())!;
    }
}
