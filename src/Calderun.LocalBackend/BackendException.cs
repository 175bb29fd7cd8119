namespace Calderun.LocalBackend;

/// <summary>A failure that the person at the terminal can act on; its message is one sentence meant for them.</summary>
public sealed class BackendException(string message, Exception? cause = null) : Exception(message, cause);
