namespace Ludo.Game.Lobby.Career;

/// <summary>One selectable entry cost of a career board and what it wins.</summary>
[Serializable]
public class MultiEntryReward
{
    public EntryFee? entryFee;
    public List<Reward>? reward;
    public Insurance? insurance;
    public List<int>? undoTickets;
}
