namespace Calderun.LocalBackend.Library;

/// <summary>Makes a library folder once, however many processes want it and wherever one of them is interrupted.</summary>
public static class GeneratedLibrary
{
    /// <summary>Unless the folder exists, has <paramref name="generate"/> fill a draft, which takes its name only when whole.</summary>
    public static async Task EnsureAsync(string folder, Func<string, Task> generate, CancellationToken token = default)
    {
        if (IsComplete(folder))
        {
            return;
        }

        using var claim = await FileLock.AcquireAsync(folder + ".lock", TimeSpan.MaxValue, token).ConfigureAwait(false);
        if (IsComplete(folder))
        {
            return;
        }

        var draft = folder + ".draft";
        Delete(draft);
        Directory.CreateDirectory(draft);
        await generate(draft).ConfigureAwait(false);
        Delete(folder);
        Directory.Move(draft, folder);
    }

    private static bool IsComplete(string folder) => File.Exists(Path.Combine(folder, LibraryDescription.FileName));

    private static void Delete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
