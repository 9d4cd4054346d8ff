namespace Ludo.Rules;

/// <summary>The pegs of one seat that a move sends home, in peg order.</summary>
public sealed record MoveCapture(int Seat, IReadOnlyList<int> Pegs)
{
    public override string ToString() => $"seat {Seat} pegs {string.Join(",", Pegs)}";
}
