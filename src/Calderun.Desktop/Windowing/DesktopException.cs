namespace Calderun.Desktop.Windowing;

/// <summary>This computer cannot run the application; the message is one sentence for its user.</summary>
public sealed class DesktopException(string message, Exception? cause = null) : Exception(message, cause);
