namespace Ludo.Game.Match;

/// <summary>One queued item: its kind (TURN_SWITCH_DATA 0, DICE_ROLL 1, MOVE 2, SNAP_SHOT 3) and the decoded record.</summary>
public sealed class Packet
{
    public int Type { get; set; }
    public object? Value { get; set; }
}
