using Ludo.Game.Board;

namespace Ludo.Game.Lobby;

/// <summary>The board and the seats of a match: size, special tiles, undo prices and participants in the server's order.</summary>
[Serializable]
public class MatchData
{
    public int BoardSize;
    public BoardLayout? BoardLayout;
    public int[]? undoCost;
    public List<Participant>? participants;
    public string? LayoutID;
}
