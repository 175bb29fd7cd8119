namespace Calderun.Scenes.Kit;

/// <summary>The type scale. A line takes 1.3 times the size.</summary>
public sealed record TextStyle(float Size, Color Color, bool Bold = false)
{
    public static TextStyle Display { get; } = new(56, Palette.Text, Bold: true);

    public static TextStyle Title { get; } = new(38, Palette.Text, Bold: true);

    public static TextStyle Heading { get; } = new(34, Palette.Text, Bold: true);

    /// <summary>Buttons and the titles of rows.</summary>
    public static TextStyle Action { get; } = new(28, Palette.Text, Bold: true);

    public static TextStyle Body { get; } = new(28, Palette.Text);

    public static TextStyle Caption { get; } = new(26, Palette.TextSecondary);

    /// <summary>The smallest text that can still be read in the default window.</summary>
    public static TextStyle Small { get; } = new(24, Palette.TextSecondary);

    /// <summary>Small buttons, and the titles of small cards.</summary>
    public static TextStyle SmallAction { get; } = Small with { Color = Palette.Text };
}
