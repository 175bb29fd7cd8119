namespace Calderun.Platform.Accounts;

/// <summary>Opens a sign-in page in the system browser and catches the redirect back to the application.</summary>
public interface IOidcBridge
{
    /// <summary>Forgets any callback received earlier.</summary>
    void Clear();

    /// <summary>False when no browser could be opened.</summary>
    Task<bool> LaunchAsync(string url);

    /// <summary>The full callback address received since the last clear, handed out once; null while none has arrived.</summary>
    string? Consume();
}
