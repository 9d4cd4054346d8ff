namespace Ludo.Engine;

/// <summary>
/// How a text looks and is laid out. A value type by content, so that it can key the text cache:
/// two equal styles give the same bitmap.
/// </summary>
public sealed record TextStyle
{
    /// <summary>Font size in pixels (the em size). With <see cref="BestFit"/> this is the largest size tried.</summary>
    public float Size { get; init; } = 40f;

    public bool Bold { get; init; }

    /// <summary>Fill colour of text outside colour tags (ignored where a gradient is set).</summary>
    public Color Color { get; init; } = Color.white;

    /// <summary>Outline thickness in pixels outside the glyph edge; 0 for none.</summary>
    public float OutlineWidth { get; init; }

    public Color OutlineColor { get; init; } = Color.black;

    /// <summary>Drop shadow colour; null for no shadow.</summary>
    public Color? ShadowColor { get; init; }

    /// <summary>Shadow offset in pixels; positive Y is down.</summary>
    public float ShadowOffsetX { get; init; } = 2f;

    public float ShadowOffsetY { get; init; } = 2f;

    /// <summary>
    /// Two-colour vertical gradient from the top of the text block to its bottom, used in place of
    /// <see cref="Color"/> when both ends are set. Colour tags still win inside their span.
    /// </summary>
    public Color? GradientTop { get; init; }

    public Color? GradientBottom { get; init; }

    public TextHorizontalAlignment Alignment { get; init; } = TextHorizontalAlignment.Start;

    public TextVerticalAlignment VerticalAlignment { get; init; } = TextVerticalAlignment.Top;

    /// <summary>Wrap lines at the layout width (words first, then inside a word too long for a line).</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>Line pitch as a multiple of the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Read &lt;color=..&gt; and &lt;b&gt; tags; when false they are drawn as typed.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>
    /// Language of the text ("en", "ar", "hi"...): passed to the shaper and used to look up the
    /// language's preferred font family in the font library. Null: guessed from each run's script.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>Font family tried first for every character it has; wins over the language's preferred family.</summary>
    public string? PrimaryFont { get; init; }

    public TextDirection Direction { get; init; } = TextDirection.Auto;

    /// <summary>Shrink from <see cref="Size"/> down to <see cref="MinSize"/> until the text fits the layout box.</summary>
    public bool BestFit { get; init; }

    public float MinSize { get; init; } = 10f;

    internal bool HasGradient => GradientTop.HasValue && GradientBottom.HasValue;
}
