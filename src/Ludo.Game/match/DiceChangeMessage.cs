namespace Ludo.Game.Match;

/// <summary>Another seat's new dice skin (opcode 118); <see cref="diceId"/> is absent when the packet had none.</summary>
[Serializable]
public class DiceChangeMessage
{
    public int senderPeerId { get; set; }
    public string? diceId { get; set; }
}
