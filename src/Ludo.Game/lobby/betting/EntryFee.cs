namespace Ludo.Game.Lobby.Betting;

/// <summary>A betting block's entry fee.</summary>
[Serializable]
public class EntryFee
{
    public int coins { get; set; }
}
