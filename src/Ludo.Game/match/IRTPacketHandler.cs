using Ludo.Protocol;

namespace Ludo.Game.Match;

/// <summary>
/// The send side of the real-time packet handler, as the seats call it. Every send is reliable; 102
/// and 108 go to the sending seat's own peer, 116 and 118 to no particular peer.
/// </summary>
public interface IRTPacketHandler
{
    const int OPCODE_TURN = OpCodes.Turn;
    const int OPCODE_DICE_REQUEST = OpCodes.DiceRequest;
    const int OPCODE_DICE_RESPONSE = OpCodes.DiceResponse;
    const int OPCODE_GAME_END_CHOICE = OpCodes.GameEndChoice;
    const int OPCODE_PEG_MOVE = OpCodes.PegMove;
    const int OPCODE_PEG_SELET_REQUEST = OpCodes.PegSelectRequest;
    const int OPCODE_GAME_OVER = OpCodes.GameOver;
    const int OPCODE_UPDATE_RESULT = OpCodes.UpdateResult;
    const int OPCODE_CHAT_REQUEST = OpCodes.ChatRequest;
    const int OPCODE_CHAT_RESPONSE = OpCodes.ChatResponse;
    const int OPCODE_DICE_CHANGE = OpCodes.DiceChange;
    const int OPCODE_PING = OpCodes.Ping;

    /// <summary>Opcode 102 to <paramref name="peerId"/> (the seat's own peer): int key 1 = 1 when the undo was taken, else 0.</summary>
    void RollDice(int peerId, bool wasUndoClicked);

    /// <summary>Opcode 108 to <paramref name="peerId"/> (the seat's own peer): int key 1 = the chosen peg id.</summary>
    void SendSelectedPeg(int id, int peerId);

    /// <summary>Opcode 116: int key 1 = the quick-chat phrase id.</summary>
    void SendChat(int id);

    /// <summary>Opcode 118: text key 1 = the local player's new dice skin.</summary>
    void ChangeDice(string diceId);
}
