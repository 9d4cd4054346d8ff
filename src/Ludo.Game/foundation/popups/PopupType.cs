namespace Ludo.Game.Foundation.Popups;

/// <summary>The layout of a popup.</summary>
public enum PopupType
{
    /// <summary>A body picture above the message.</summary>
    IMAGE = 0,

    TEXT = 1,

    /// <summary>A long message in a scrolling view; no banner ad.</summary>
    TEXT_WITH_SCROLL = 2,
}
