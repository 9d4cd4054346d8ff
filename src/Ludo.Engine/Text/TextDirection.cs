namespace Ludo.Engine;

/// <summary>Base direction of a paragraph.</summary>
public enum TextDirection
{
    /// <summary>From the first strong letter of each paragraph (left to right when there is none).</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}
