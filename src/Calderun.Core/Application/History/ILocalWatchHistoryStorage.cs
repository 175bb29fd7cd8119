namespace Calderun.Core.Application.History;

/// <summary>Where the device keeps the history document. It is called from pool threads, one call at a time.</summary>
public interface ILocalWatchHistoryStorage
{
    /// <summary>The stored document, or null when there has never been one.</summary>
    string? Read();

    void WriteAtomically(string json);
}
