using Calderun.Platform.Accounts;
using Calderun.Shared;

namespace Calderun.Desktop.Accounts;

/// <summary>Keeps the watch history in a file that only its owner can read.</summary>
public sealed class FileHistoryStore(string dataFolder) : ILocalHistoryStore
{
    public string FilePath { get; } = Path.Combine(dataFolder, "watch-history.json");

    // Only a missing file is an empty history: one that cannot be read must fail, or the next record would overwrite it.
    public string? Read()
    {
        try
        {
            return File.ReadAllText(FilePath);
        }
        catch (IOException error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Write(string document) => AtomicFile.WriteText(FilePath, document, ownerOnly: true);
}
