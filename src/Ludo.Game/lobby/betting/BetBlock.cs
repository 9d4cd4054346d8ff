namespace Ludo.Game.Lobby.Betting;

/// <summary>One offer of an online match: seats, entry fee, undo tickets and prizes by rank.</summary>
[Serializable]
public class BetBlock
{
    public int betBlockId { get; set; }
    public int maxPlayer { get; set; }
    public EntryFee? entryFee { get; set; }
    public CurrentPlayer? currentPlayer { get; set; }
    public List<int>? undoTickets { get; set; }
    public List<Reward>? reward { get; set; }
    public int boardId { get; set; }
    public string? slotGroup { get; set; }
    public int perPegPoints { get; set; }
}
