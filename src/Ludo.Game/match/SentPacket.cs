namespace Ludo.Game.Match;

/// <summary>
/// One packet as a seat asked for it: the opcode, the target peers, int key 1 (102, 108, 116) or
/// text key 1 (118).
/// </summary>
public sealed record SentPacket(int opcode, IReadOnlyList<int> targets, int value, string? text = null)
{
    public override string ToString() => text is null ? $"{opcode}:{value}" : $"{opcode}:{text}";
}
