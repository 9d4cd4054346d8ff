namespace Ludo.Engine;

/// <summary>Where the block of lines sits inside a box taller than the text.</summary>
public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
