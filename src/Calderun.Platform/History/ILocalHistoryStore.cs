namespace Calderun.Platform.History;

/// <summary>The device's private storage for the watch-history document. Any thread may call it, one at a time.</summary>
public interface ILocalHistoryStore
{
    /// <summary>The last document written, whole; null when none ever was.</summary>
    string? Read();

    /// <summary>Replaces the document in one step. A failure, or the end of the process, leaves the old one.</summary>
    void Write(string document);
}
