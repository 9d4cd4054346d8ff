namespace Ludo.Game.Board.Seat;

/// <summary>
/// The turn timer and the undo window of a seat's view, counted down on the fixed step, and the pace
/// of the turn timer's alert in its last seconds. A value, so that a copied view counts on its own.
/// </summary>
public struct SeatTimers
{
    /// <summary>Seconds left under which the turn timer's alert may sound.</summary>
    public const float AlertFrom = 6f;

    /// <summary>Fixed steps that must pass after an alert before the next one.</summary>
    public const int AlertGapSteps = 50;

    public SeatTimers()
    {
    }

    public bool TurnRunning { get; set; }
    public float TurnTotal { get; set; }
    public float TurnLeft { get; set; }

    public bool UndoRunning { get; set; }
    public float UndoTotal { get; set; }
    public float UndoLeft { get; set; }

    /// <summary>The alert may sound in this turn.</summary>
    public bool AlertAllowed { get; set; } = true;

    /// <summary>The last alert has finished playing.</summary>
    public bool AlertComplete { get; set; } = true;

    /// <summary>Fixed steps counted since the last alert finished.</summary>
    public int AlertWait { get; set; }

    /// <summary>The share of the turn left, for its ring.</summary>
    public readonly float TurnShare => TurnTotal > 0 ? TurnLeft / TurnTotal : 0;

    /// <summary>The share of the undo window left, for its ring.</summary>
    public readonly float UndoShare => UndoTotal > 0 ? UndoLeft / UndoTotal : 0;

    public void StartTurn(float start, float total)
    {
        TurnTotal = total;
        TurnLeft = start;
        TurnRunning = true;
    }

    public void StartUndo(float seconds)
    {
        UndoTotal = UndoLeft = seconds;
        UndoRunning = true;
    }

    /// <summary>One fixed step of the turn timer; true when it has run out.</summary>
    public bool CountTurn(float dt)
    {
        TurnLeft -= dt;
        return TurnLeft <= 0;
    }

    /// <summary>One fixed step of the undo window; true when it has run out.</summary>
    public bool CountUndo(float dt)
    {
        UndoLeft -= dt;
        return UndoLeft <= 0;
    }

    /// <summary>
    /// Counts the step towards the next alert; true when one is due now (in the last seconds, allowed,
    /// long enough after the last, and that one finished), which then counts as playing.
    /// </summary>
    public bool AlertDue()
    {
        AlertWait++;
        if (TurnLeft >= AlertFrom || !AlertAllowed || AlertWait <= AlertGapSteps || !AlertComplete) return false;
        AlertComplete = false;
        return true;
    }

    /// <summary>The alert finished playing: the gap to the next one starts.</summary>
    public void AlertPlayed()
    {
        AlertComplete = true;
        AlertWait = 0;
    }
}
