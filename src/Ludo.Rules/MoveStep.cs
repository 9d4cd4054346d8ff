namespace Ludo.Rules;

/// <summary>
/// One step of a move, between two positions of the mover's seat path (<see cref="From"/> is
/// <see cref="GamePosition.Home"/> for an exit). A capture belongs to the step whose landing captures.
/// </summary>
public sealed record MoveStep(MoveStepKind Kind, int From, int To, MoveCapture? Capture = null)
{
    public override string ToString() => $"{Kind} {From}>{To}{(Capture is null ? "" : $" takes {Capture}")}";
}
