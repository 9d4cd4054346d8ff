namespace Ludo.Game.Match;

/// <summary>The in-game menu until it is built: nothing opens it, so it never switches orientation.</summary>
public sealed class NoInGameMenu : IInGameMenu
{
    public event Action<bool, bool>? orientationChange { add { } remove { } }

    public void SetGamePlayRef(ITotalPlayedSessionTime sessionTime) { }

    public void SetPacketHandler(RTPacketHandler? packetHandler) { }
}
