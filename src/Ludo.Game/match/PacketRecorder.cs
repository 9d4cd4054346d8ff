namespace Ludo.Game.Match;

/// <summary>
/// Keeps what a seat would send, in order, without a session: scenes that play without the online
/// match (previews, tests) hand it to their seats.
/// </summary>
public sealed class PacketRecorder : IRTPacketHandler
{
    public List<string> Sent { get; } = new();

    /// <summary>The dice ids announced so far, oldest first.</summary>
    public List<string> DiceIds { get; } = new();

    public void RollDice(int peerId, bool undoClicked) => Sent.Add($"102 peer={peerId} undo={(undoClicked ? 1 : 0)}");

    public void SendSelectedPeg(int pegId, int peerId) => Sent.Add($"108 peer={peerId} peg={pegId}");

    public void SendChat(int chatId) => Sent.Add($"116 chat={chatId}");

    public void ChangeDice(string diceId)
    {
        DiceIds.Add(diceId);
        Sent.Add($"118 dice={diceId}");
    }
}
