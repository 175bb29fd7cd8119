using Calderun.Core.Domain;

namespace Calderun.Core.Application.LocalMedia;

/// <summary>Where local media is being played.</summary>
public enum LocalMediaEnvironment
{
    Headset,
    Editor,
}

/// <summary>Picks which of a video's local paths to play.</summary>
public static class LocalMediaSourceSelector
{
    public static string Select(MediaDefinition media, LocalMediaEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(media);
        string?[] candidates = [environment == LocalMediaEnvironment.Editor ? media.editorProxyPath : null, media.headsetPath, media.path];
        return candidates.FirstOrDefault(candidate => !string.IsNullOrWhiteSpace(candidate))
            ?? throw new InvalidOperationException($"No local media source is configured for {environment}.");
    }
}
