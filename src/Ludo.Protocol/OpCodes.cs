namespace Ludo.Protocol;

/// <summary>
/// The opcodes of a real-time match. "In" packets come from the server (peer 0) to the seats, "out"
/// packets go from a seat to the server. Keys are 32-bit integers unless said otherwise.
/// </summary>
public static class OpCodes
{
    /// <summary>In: the seat to move (1), rolled number (2), undo roll (3), AI-assist counter (4), snapshot (10), predictions (11), undo predictions (12).</summary>
    public const int Turn = 101;

    /// <summary>Out, to the seat's own peer: 1 = 1 when the undo was taken, else 0.</summary>
    public const int DiceRequest = 102;

    /// <summary>In: peer id (1), rolled number (2).</summary>
    public const int DiceResponse = 103;

    /// <summary>Out: the game-end choice (1); 2 when the player quits.</summary>
    public const int GameEndChoice = 104;

    /// <summary>In: peer id (1), AI-assist flag (2), action count (10), the actions from 11.</summary>
    public const int PegMove = 105;

    /// <summary>Out (not sent by the game): the number to roll (1).</summary>
    public const int DiceCheat = 106;

    /// <summary>Out (not sent by the game): bots on (1 = 1) or off.</summary>
    public const int BotModeChange = 107;

    /// <summary>Out, to the seat's own peer: the chosen peg id (1).</summary>
    public const int PegSelectRequest = 108;

    /// <summary>In: the game-over record as JSON text (1).</summary>
    public const int GameOver = 109;

    /// <summary>Never sent: a snapshot always travels inside <see cref="Turn"/>.</summary>
    public const int Snapshot = 110;

    /// <summary>In: one AI evaluation as JSON text (1).</summary>
    public const int AiCalResponse = 112;

    /// <summary>Out (not sent by the game), without data.</summary>
    public const int SetBoardToRequest = 113;

    /// <summary>Never sent.</summary>
    public const int TurnOpponent = 114;

    /// <summary>In: match result (1), rank (2), peer id (3).</summary>
    public const int UpdateResult = 115;

    /// <summary>Out: the quick-chat phrase id (1).</summary>
    public const int ChatRequest = 116;

    /// <summary>In: sender peer id (1), phrase id (2).</summary>
    public const int ChatResponse = 117;

    /// <summary>Out: the dice id as text (1). In: sender peer id (1), dice id as text (2).</summary>
    public const int DiceChange = 118;

    /// <summary>
    /// In, to the seat alone: its undo report (102 with 1) was not taken, and its turn's roll is unreported
    /// (a turn packet follows with the board as it stands). Why (1, an <see cref="UndoRefusal"/>), and the
    /// wallet as the server holds it: coins (2), gems (3), undo tickets (4), all 64-bit, and whether the
    /// match's free undo is still there (5, 1 or 0); 2 to 5 are absent when the wallet could not be read.
    /// </summary>
    public const int UndoRefused = 119;

    /// <summary>Out, unreliable, to peer 0: epoch time (1, 64-bit), ping id (2, 64-bit). In: those two and the server's time (3, 64-bit).</summary>
    public const int Ping = 151;
}
