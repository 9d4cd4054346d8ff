namespace Ludo.Game.Match;

/// <summary>What a seat sends through the real-time packet handler of the online match.</summary>
public interface IRTPacketHandler
{
    /// <summary>Opcode 102 to the seat's own peer: the roll request, with the undo flag.</summary>
    void RollDice(int peerId, bool undoClicked);

    /// <summary>Opcode 108 to the seat's own peer: the chosen peg.</summary>
    void SendSelectedPeg(int pegId, int peerId);

    /// <summary>Opcode 116: a quick-chat phrase.</summary>
    void SendChat(int chatId);

    /// <summary>Opcode 118: the local player's new dice skin.</summary>
    void ChangeDice(string diceId);
}
