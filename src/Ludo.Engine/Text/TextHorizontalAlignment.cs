namespace Ludo.Engine;

/// <summary>
/// Horizontal alignment of each line. Start and End follow the paragraph direction:
/// Start is the left edge for left-to-right text and the right edge for right-to-left text.
/// </summary>
public enum TextHorizontalAlignment
{
    Start,
    Left,
    Center,
    Right,
    End,
}
