namespace Ludo.Game.Match;

/// <summary>
/// Keeps what a seat would send, in order, without a session: scenes that play without the online
/// match (previews, tests) hand it to their seats.
/// </summary>
public sealed class PacketRecorder : IRTPacketHandler
{
    public List<string> Sent { get; } = new();

    /// <summary>The same sends as packets, with their targets and keyed values.</summary>
    public List<SentPacket> Packets { get; } = new();

    /// <summary>The dice ids announced so far, oldest first.</summary>
    public List<string> DiceIds { get; } = new();

    /// <summary>Raised after each send (the preview's scripted server answers the local seat's choices).</summary>
    public event Action<SentPacket>? OnSent;

    public bool RollDice(int peerId, bool undoClicked)
    {
        Sent.Add($"102 peer={peerId} undo={(undoClicked ? 1 : 0)}");
        Add(new SentPacket(IRTPacketHandler.OPCODE_DICE_REQUEST, new[] { peerId }, undoClicked ? 1 : 0));
        return true;
    }

    public bool SendSelectedPeg(int pegId, int peerId)
    {
        Sent.Add($"108 peer={peerId} peg={pegId}");
        Add(new SentPacket(IRTPacketHandler.OPCODE_PEG_SELET_REQUEST, new[] { peerId }, pegId));
        return true;
    }

    public void SendChat(int chatId)
    {
        Sent.Add($"116 chat={chatId}");
        Add(new SentPacket(IRTPacketHandler.OPCODE_CHAT_REQUEST, Array.Empty<int>(), chatId));
    }

    public void ChangeDice(string diceId)
    {
        DiceIds.Add(diceId);
        Sent.Add($"118 dice={diceId}");
        Add(new SentPacket(IRTPacketHandler.OPCODE_DICE_CHANGE, Array.Empty<int>(), 0, diceId));
    }

    private void Add(SentPacket p)
    {
        Packets.Add(p);
        OnSent?.Invoke(p);
    }
}
