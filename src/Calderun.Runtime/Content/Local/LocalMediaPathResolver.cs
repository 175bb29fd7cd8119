/*
 * Picks a media definition's headset source, then maps the path: rooted paths and http, https or
 * file URLs come back unchanged, and other paths are joined to one of two folders. An empty path
 * throws an ArgumentException.
 */
using Calderun.Core.Application.LocalMedia;
using Calderun.Core.Domain;
using Calderun.Engine.Storage;

namespace Calderun.Runtime.Content.Local;

/// <summary>Turns a configured media path into a playable location: in the data folder if it is there, else among the packaged media.</summary>
public static class LocalMediaPathResolver
{
    public const string MediaFolder = "CalderunMedia";

    public static string Resolve(AppFolders folders, MediaDefinition media) =>
        Resolve(folders, LocalMediaSourceSelector.Select(media, LocalMediaEnvironment.Headset));

    public static string Resolve(AppFolders folders, string? configuredPath)
    {
        if (string.IsNullOrWhiteSpace(configuredPath))
        {
            throw new ArgumentException("Media path is empty.", nameof(configuredPath));
        }

        if (Path.IsPathRooted(configuredPath)
            || (Uri.TryCreate(configuredPath, UriKind.Absolute, out var url) && url.Scheme is "http" or "https" or "file"))
        {
            return configuredPath;
        }

        var stored = Path.Combine(folders.Data, MediaFolder, configuredPath);
        var packaged = folders.PackagedMedia ?? Path.Combine(AppContext.BaseDirectory, MediaFolder);
        // Only the stored copy is tested for existence. The packaged path is returned unchecked,
        // so a file missing from both folders shows up when the caller opens it.
        return File.Exists(stored) ? stored : Path.Combine(packaged, configuredPath);
    }
}
