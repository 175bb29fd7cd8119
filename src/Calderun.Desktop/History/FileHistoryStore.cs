using Calderun.Platform.History;
using Calderun.Storage;

namespace Calderun.Desktop.History;

/// <summary>Keeps the watch history in a file that only its owner can read.</summary>
public sealed class FileHistoryStore(string dataFolder) : ILocalHistoryStore
{
    public string FilePath { get; } = Path.Combine(dataFolder, "watch-history.json");

    // The history keeps a bounded list of entries, far below this.
    private const int MaximumBytes = 16 * 1024 * 1024;

    // Only a missing file is an empty history: one that cannot be read must fail, or the next record would overwrite it.
    public string? Read() => DataFile.ReadText(FilePath, MaximumBytes);

    public void Write(string document) => AtomicFile.WriteText(FilePath, document, ownerOnly: true);
}
