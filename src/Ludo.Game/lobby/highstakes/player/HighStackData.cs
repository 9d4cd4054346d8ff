namespace Ludo.Game.Lobby.HighStakes.Player;

/// <summary>Where the player stands in high stakes: event, slab, match and matches won.</summary>
[Serializable]
public class HighStackData
{
    public int highStackId;
    public int activeSlabId;
    public int activeMatchId;
    public int totalHSMatchWon;
}
