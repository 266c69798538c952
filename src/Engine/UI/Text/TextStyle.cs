using SkiaSharp;

namespace Engine.UI.Text;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit the box.</summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, also outside the box.</summary>
    Overflow,
    /// <summary>Lines below the box are dropped; drawing is clipped to the box.</summary>
    Truncate,
    /// <summary>Like <see cref="Truncate"/>, and the last visible line ends in "…".</summary>
    Ellipsis,
}

/// <summary>Look and layout of a text block. Value equality, so it can key caches.</summary>
public sealed record TextStyle
{
    /// <summary>Font size in pixels (em size).</summary>
    public float Size { get; init; } = 16;
    /// <summary>Colour of text not inside a colour tag.</summary>
    public SKColor Color { get; init; } = SKColors.Black;
    public bool Bold { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Left;
    public TextVerticalAlign VerticalAlign { get; init; } = TextVerticalAlign.Top;
    /// <summary>Break lines at the box width; otherwise lines break only at '\n'.</summary>
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Multiplier of the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    /// <summary>At most this many lines are shown (0: no limit); the rest is handled by <see cref="Overflow"/>.</summary>
    public int MaxLines { get; init; }
    /// <summary>Wrapped lines of a paragraph are made about equally long instead of filling each line in turn.</summary>
    public bool Balance { get; init; }
}
