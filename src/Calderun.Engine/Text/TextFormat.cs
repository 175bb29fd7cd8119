namespace Calderun.Engine.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn beyond the rectangle.</summary>
    Overflow,

    /// <summary>It is cut, and an ellipsis says so.</summary>
    Ellipsis,
}

/// <summary>Everything besides the words and the rectangle that decides where glyphs go.</summary>
public readonly record struct TextFormat(float Size)
{
    /// <summary>The default font when null.</summary>
    public Font? Font { get; init; }

    public bool Bold { get; init; }

    public bool Wrap { get; init; } = true;

    public TextOverflow Overflow { get; init; }

    public int MaxLines { get; init; } = int.MaxValue;

    /// <summary>When set, text that does not fit shrinks, at most down to this size.</summary>
    public float? BestFitMinimum { get; init; }

    /// <summary>A multiple of the normal distance between lines.</summary>
    public float LineSpacing { get; init; } = 1;

    /// <summary>Extra room after a line feed, as a fraction of the font size.</summary>
    public float ParagraphSpacing { get; init; }

    /// <summary>
    /// Wrapped text breaks at the least width that takes no more lines, so that its lines come out even and none is left with
    /// a word or two of its own.
    /// </summary>
    public bool EvenLines { get; init; }
}
