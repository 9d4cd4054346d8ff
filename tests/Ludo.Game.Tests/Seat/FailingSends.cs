using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>
/// A seat's sends that the session can refuse, as a dropped connection does: while <see cref="FailRolls"/>
/// is set, a 102 is not sent and the seat is told so; everything else goes to the scene's recorder.
/// </summary>
internal sealed class FailingSends(PacketRecorder sent) : IRTPacketHandler
{
    public bool FailRolls { get; set; }

    /// <summary>The 102s asked for while they could not be sent, as "102:1".</summary>
    public List<string> Refused { get; } = new();

    public bool RollDice(int peerId, bool wasUndoClicked)
    {
        if (!FailRolls) return sent.RollDice(peerId, wasUndoClicked);
        Refused.Add(wasUndoClicked ? "102:1" : "102:0");
        return false;
    }

    public bool SendSelectedPeg(int id, int peerId) => sent.SendSelectedPeg(id, peerId);

    public void SendChat(int id) => sent.SendChat(id);

    public void ChangeDice(string diceId) => sent.ChangeDice(diceId);
}
