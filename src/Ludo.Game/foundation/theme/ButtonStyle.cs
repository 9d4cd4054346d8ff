namespace Ludo.Game.Foundation.Theme;

/// <summary>The button looks of the game.</summary>
public enum ButtonStyle
{
    /// <summary>Green: the main action of a screen (play, continue).</summary>
    Primary,

    /// <summary>Blue: other actions.</summary>
    Secondary,

    /// <summary>Red: leaving, quitting.</summary>
    Danger,

    /// <summary>Gold: buying, rewards.</summary>
    Reward,

    /// <summary>Cyan: a price in gems.</summary>
    Gems,

    /// <summary>Grey: the look of a button that cannot be pressed now.</summary>
    Disabled,
}
