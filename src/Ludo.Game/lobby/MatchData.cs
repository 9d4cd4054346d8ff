using Ludo.Game.Board;

namespace Ludo.Game.Lobby;

/// <summary>The board and the seats of a match: size, special tiles, undo prices and participants in the server's order.</summary>
[Serializable]
public class MatchData
{
    public string? privateModeTokenId { get; set; }
    public int BoardSize { get; set; }
    public int TotalPlayer { get; set; }
    public BoardLayout? BoardLayout { get; set; }
    public string? boardName { get; set; }
    public string? boardId { get; set; }
    public string? LayoutID { get; set; }

    /// <summary>Entry k is the price of undo k + 1; the length is the number of undos a seat may take.</summary>
    public int[]? undoCost { get; set; }

    /// <summary>0 Career, 1 HighStake, 2 Private.</summary>
    public int MatchType { get; set; }

    /// <summary>The seats in the server's order, which numbers them 1 to 4.</summary>
    public List<Participant>? participants { get; set; }
}
