using Ludo.Protocol;

namespace Ludo.Game.Match;

/// <summary>
/// The send side of the real-time packet handler, as the seats call it. Every send is reliable; 102
/// and 108 go to the sending seat's own peer, 116 and 118 to no particular peer. 102 and 108 say
/// whether they left: one the session could not send was never sent.
/// </summary>
public interface IRTPacketHandler
{
    const int OPCODE_TURN = OpCodes.Turn;
    const int OPCODE_DICE_REQUEST = OpCodes.DiceRequest;
    const int OPCODE_DICE_RESPONSE = OpCodes.DiceResponse;
    const int OPCODE_GAME_END_CHOICE = OpCodes.GameEndChoice;
    const int OPCODE_PEG_MOVE = OpCodes.PegMove;
    const int OPCODE_DICE_CHEAT = OpCodes.DiceCheat;
    const int OPCODE_BOT_MODE_CHANGE = OpCodes.BotModeChange;
    const int OPCODE_PEG_SELET_REQUEST = OpCodes.PegSelectRequest;
    const int OPCODE_GAME_OVER = OpCodes.GameOver;
    const int OPCODE_SNAPSHOT = OpCodes.Snapshot;
    const int OPCODE_AI_CAL_RESPONSE = OpCodes.AiCalResponse;
    const int OPCODE_SET_BOARD_TO_REQUEST = OpCodes.SetBoardToRequest;
    const int OPCODE_TURN_OPPONENT = OpCodes.TurnOpponent;
    const int OPCODE_UPDATE_RESULT = OpCodes.UpdateResult;
    const int OPCODE_CHAT_REQUEST = OpCodes.ChatRequest;
    const int OPCODE_CHAT_RESPONSE = OpCodes.ChatResponse;
    const int OPCODE_DICE_CHANGE = OpCodes.DiceChange;
    const int OPCODE_PING = OpCodes.Ping;

    /// <summary>Opcode 102 to <paramref name="peerId"/> (the seat's own peer): int key 1 = 1 when the undo was taken, else 0; false when it could not be sent.</summary>
    bool RollDice(int peerId, bool wasUndoClicked);

    /// <summary>Opcode 108 to <paramref name="peerId"/> (the seat's own peer): int key 1 = the chosen peg id; false when it could not be sent.</summary>
    bool SendSelectedPeg(int id, int peerId);

    /// <summary>Opcode 116: int key 1 = the quick-chat phrase id.</summary>
    void SendChat(int id);

    /// <summary>Opcode 118: text key 1 = the local player's new dice skin.</summary>
    void ChangeDice(string diceId);
}
