namespace Ludo.Game.Lobby.HighStakes;

/// <summary>One match of a slab: its fee, rewards and loss cover.</summary>
[Serializable]
public class Match
{
    public int entryFee;
    public Reward? reward;
    public Insurance? insurance;
    public string? name;
    public int matchId;
}
