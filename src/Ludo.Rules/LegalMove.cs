namespace Ludo.Rules;

/// <summary>
/// One move a seat may make with a roll: the peg, its steps in playing order (a walk or exit, then
/// what the tile it lands on does), and what the move earns.
/// </summary>
public sealed class LegalMove
{
    public LegalMove(int seat, int peg, int roll, IReadOnlyList<MoveStep> steps, TileType landedOn, bool reachesFinish)
    {
        if (steps.Count == 0) throw new ArgumentException("A move has at least one step", nameof(steps));
        Seat = seat;
        Peg = peg;
        Roll = roll;
        Steps = steps;
        LandedOn = landedOn;
        ReachesFinish = reachesFinish;
    }

    // The rules' own moves, which know where the peg comes to rest on the board.
    internal LegalMove(int seat, int peg, int roll, IReadOnlyList<MoveStep> steps, TileType landedOn, bool reachesFinish, bool capturable)
        : this(seat, peg, roll, steps, landedOn, reachesFinish) => Capturable = capturable;

    public int Seat { get; }
    public int Peg { get; }
    public int Roll { get; }
    public IReadOnlyList<MoveStep> Steps { get; }

    /// <summary>Where the peg was before the move (<see cref="GamePosition.Home"/> at home).</summary>
    public int From => Steps[0].From;

    /// <summary>Where the peg comes to rest.</summary>
    public int To => Steps[^1].To;

    /// <summary>The kind of the tile the walk (or the exit) landed on, before any slide, reset or teleport.</summary>
    public TileType LandedOn { get; }

    public bool ReachesFinish { get; }

    /// <summary>
    /// Whether another seat's peg could capture this one where it comes to rest (a main-path tile that is neither
    /// a start tile nor SAFE); null for a move not dealt by the rules, which the caller asks of the board itself.
    /// </summary>
    public bool? Capturable { get; }

    /// <summary>The pegs sent home where the peg comes to rest, if any.</summary>
    public MoveCapture? Capture => Steps[^1].Capture;

    /// <summary>The walk landed on a CHANCE tile.</summary>
    public bool GivesChance => LandedOn == TileType.CHANCE;

    /// <summary>A six, a capture, FINISH or a CHANCE tile gives the seat one more turn (one, however many of them come together).</summary>
    public bool ExtraTurn => Roll == MoveRules.EntryRoll || Capture is not null || ReachesFinish || GivesChance;

    public override string ToString() => $"seat {Seat} peg {Peg} roll {Roll}: {string.Join(", ", Steps)}{(ExtraTurn ? " +turn" : "")}";
}
