using System.Diagnostics.CodeAnalysis;

namespace Calderun.Runtime.Headset.Ui.Overview.Layout;

/// <summary>Refuses a layout that breaks one of its rules.</summary>
internal static class LayoutRule
{
    public static void Require([DoesNotReturnIf(false)] bool holds, string message)
    {
        if (!holds)
        {
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Fails, naming one parameter for all, when any of the references is absent.</summary>
    public static void RequirePresent(string parameter, string message, params ReadOnlySpan<object?> references)
    {
        foreach (var reference in references)
        {
            _ = reference ?? throw new ArgumentNullException(parameter, message);
        }
    }
}
