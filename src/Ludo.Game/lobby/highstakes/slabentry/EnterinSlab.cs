namespace Ludo.Game.Lobby.HighStakes.SlabEntry;

/// <summary>Whether a slab was entered, the message code and the gems left.</summary>
[Serializable]
public class EnterinSlab
{
    public bool result;
    public int msgCode;
    public int updatedGemsAmount;
}
