namespace Calderun.Runtime.Phone.Ui;

/// <summary>What an element says: a pair that follows the interface language, or a plain text that code may replace.</summary>
public readonly record struct Copy(string English, string? Chinese = null)
{
    public static implicit operator Copy(string text) => new(text);

    public static implicit operator Copy((string English, string Chinese) pair) => new(pair.English, pair.Chinese);
}
