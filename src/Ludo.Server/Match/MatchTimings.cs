namespace Ludo.Server.Match;

/// <summary>
/// How long a room waits, and how long it plays for a silent player. The waits fit the game's 15-second turn timer and 20-second task timer, and space a
/// roll, its move and the next turn so that the seats' animations (and the snapshot that flushes a seat's
/// queue) never swallow a roll or a move.
/// </summary>
public sealed record MatchTimings
{
    /// <summary>After this without the seat's roll or peg, the server rolls and moves for it.</summary>
    public TimeSpan TurnTimeout { get; init; } = TimeSpan.FromSeconds(17);

    /// <summary>How long the first turn waits for the players' seats to connect.</summary>
    public TimeSpan StartWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A bot's pause before it rolls: from the first to the second value.</summary>
    public TimeSpan BotPauseMin { get; init; } = TimeSpan.FromMilliseconds(900);
    public TimeSpan BotPauseMax { get; init; } = TimeSpan.FromMilliseconds(2000);

    /// <summary>From a roll to its move: the dice's animation.</summary>
    public TimeSpan DiceGap { get; init; } = TimeSpan.FromMilliseconds(1200);

    /// <summary>From a move (or a roll with no move) to the next turn, and the extra a step adds.</summary>
    public TimeSpan MoveGap { get; init; } = TimeSpan.FromMilliseconds(800);
    public TimeSpan StepGap { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Moves the server plays for a silent player (the seat shows them as its three dots); at the next
    /// time-out with none left the player is out of the match, with the out-of-automatic-moves record.
    /// </summary>
    public int AutoMovesAllowed { get; init; } = 3;
}
