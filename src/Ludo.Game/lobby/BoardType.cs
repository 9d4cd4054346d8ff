namespace Ludo.Game.Lobby;

/// <summary>The kind of board a betting-block match is played on, for the analytics mode text.</summary>
public enum BoardType
{
    BLITZ = 0,
}
