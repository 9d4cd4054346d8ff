namespace Ludo.Server.Match;

/// <summary>
/// Levers for tests only: they make a room misbehave as a poor network or a cheat would. A room made
/// without them never changes its play.
/// </summary>
public sealed class MatchTestKnobs
{
    /// <summary>The next roll of any seat (1 to 6); used once, then cleared.</summary>
    public int? ForceNextRoll { get; set; }

    /// <summary>The next undo roll offered (1 to 6); used once, then cleared.</summary>
    public int? ForceNextUndoRoll { get; set; }

    /// <summary>The dice of a room opened without a seed of its own (a room the matchmaker opens), fixed as in a replay.</summary>
    public int? Seed { get; set; }

    /// <summary>Honour the cheat opcodes (dice cheat, bot mode, set board) from the seats.</summary>
    public bool AcceptCheatPackets { get; set; }
}
