namespace Ludo.Server.RealTime;

/// <summary>A seat of a room: its fixed peer id, its player (none for a bot), its token hash (made when first asked for on a seat without a player, replaced when the seat is given a new token) and connection.</summary>
internal sealed class RoomSeat(int peerId, string? playerId, string? tokenHash)
{
    public int PeerId { get; } = peerId;
    public string? PlayerId { get; } = playerId;
    // None for a seat without a player until its ticket's token is asked for.
    public string? TokenHash { get; set; } = tokenHash;
    public RtConnection? Connection
    {
        get => _connection;
        set
        {
            _connection = value;
            if (value is not null) _held = true;
        }
    }

    /// <summary>
    /// A connection has held the seat since the room opened: its player has a token that works (or had one, which only
    /// a login replaces), so a resumed session need not be given another.
    /// </summary>
    public bool Held => _held;

    private RtConnection? _connection;
    private volatile bool _held;

    /// <summary>Held while a connect takes the seat, so that connects of it at once take it one after another.</summary>
    public Lock Claiming { get; } = new();

    /// <summary>How many replaced tokens of a seat a connect is told apart from unknown ones.</summary>
    public const int ReplacedKept = 8;

    // The hashes of the seat's replaced tokens, oldest first (at most ReplacedKept); under the seat's lock.
    public Queue<string> Replaced { get; } = new();
}
