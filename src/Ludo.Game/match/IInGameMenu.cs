namespace Ludo.Game.Match;

/// <summary>What the match scene gives the in-game menu and hears from it.</summary>
public interface IInGameMenu
{
    /// <summary>(to landscape, first load), raised when the player switches the board's orientation.</summary>
    event Action<bool, bool>? orientationChange;

    /// <summary>The session-time source that the menu's leave report reads.</summary>
    void SetGamePlayRef(ITotalPlayedSessionTime sessionTime);

    /// <summary>The codec the menu's leave sends the game-end choice through.</summary>
    void SetPacketHandler(RTPacketHandler? packetHandler);
}
