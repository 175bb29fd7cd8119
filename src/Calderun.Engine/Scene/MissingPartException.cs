namespace Calderun.Engine.Scene;

/// <summary>A component started without a part that its scene should have given it when it was built.</summary>
public sealed class MissingPartException(string component, string part)
    : InvalidOperationException($"{component} was built without its {part}.")
{
    public string Component { get; } = component;

    public string Part { get; } = part;
}
