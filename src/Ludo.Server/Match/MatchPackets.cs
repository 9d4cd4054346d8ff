using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.RealTime;

namespace Ludo.Server.Match;

/// <summary>
/// The keyed layouts of the packets a match room sends. Peer ids are seat index + 1; tiles are seat-path
/// positions, -1 for a peg at home.
/// </summary>
public static class MatchPackets
{
    /// <summary>One seat's block of a snapshot; <paramref name="FreeUndo"/>: the match's free undo (ticket mode) is not taken yet.</summary>
    public sealed record SeatSnap(int PeerId, IReadOnlyList<int> Pegs, int AiAssists, int PlayerStat, int Undos, IReadOnlyList<(int Peer, int Count)> Revenge,
        bool FreeUndo = false);

    public static KeyedData Turn(int peerId, int roll, int? undoRoll, int aiAssists, KeyedData snapshot,
        IReadOnlyList<LegalMove> moves, IReadOnlyList<LegalMove>? undoMoves)
    {
        var d = new KeyedData().SetInt(1, peerId).SetInt(2, roll);
        if (undoRoll is { } u) d.SetInt(3, u);
        d.SetInt(4, aiAssists).SetData(10, snapshot).SetData(11, Predictions(moves));
        if (undoRoll is not null && undoMoves is not null) d.SetData(12, Predictions(undoMoves));
        return d;
    }

    public static KeyedData Snapshot(int id, IReadOnlyList<SeatSnap> seats)
    {
        var d = new KeyedData().SetInt(1, id).SetInt(2, seats.Count).SetInt(3, GamePosition.PegsPerSeat);
        int k = 4;
        foreach (var s in seats)
        {
            d.SetInt(k++, s.PeerId);
            foreach (int tile in s.Pegs) d.SetInt(k++, tile);
            d.SetInt(k++, s.AiAssists).SetInt(k++, s.PlayerStat).SetInt(k++, s.Undos).SetInt(k++, s.Revenge.Count);
            foreach (var (peer, count) in s.Revenge) d.SetInt(k++, peer).SetInt(k++, count);
        }
        // After the seat blocks, a flag a seat in their order: 1 while its free undo is still to be taken, so a
        // seat that comes back (a restarted game) does not offer a free undo the match has already given.
        foreach (var s in seats) d.SetInt(k++, s.FreeUndo ? 1 : 0);
        return d;
    }

    public static KeyedData Predictions(IReadOnlyList<LegalMove> moves)
    {
        var d = new KeyedData().SetInt(1, moves.Count);
        int k = 2;
        foreach (var m in moves)
        {
            d.SetInt(k++, m.Steps.Count);
            k = Steps(d, k, m);
        }
        return d;
    }

    public static KeyedData DiceResponse(int peerId, int roll) => new KeyedData().SetInt(1, peerId).SetInt(2, roll);

    public static KeyedData PegMove(int peerId, bool aiAssist, LegalMove move)
    {
        var d = new KeyedData().SetInt(1, peerId).SetInt(2, aiAssist ? 1 : 0).SetInt(10, move.Steps.Count);
        Steps(d, 11, move);
        return d;
    }

    public static KeyedData SeatResult(int peerId, int matchResult, int rank) =>
        new KeyedData().SetInt(1, matchResult).SetInt(2, rank).SetInt(3, peerId);

    public static KeyedData Chat(int senderPeerId, int phraseId) => new KeyedData().SetInt(1, senderPeerId).SetInt(2, phraseId);

    public static KeyedData DiceChange(int senderPeerId, string diceId) => new KeyedData().SetInt(1, senderPeerId).SetString(2, diceId);

    public static KeyedData PingReply(long sentAt, long pingId, long serverTime) =>
        new KeyedData().SetLong(1, sentAt).SetLong(2, pingId).SetLong(3, serverTime);

    public static KeyedData GameOver(string recordJson) => new KeyedData().SetString(1, recordJson);

    // A step: peg, from, to, captured seat's peer (0 for none), capture count and the captured pegs.
    private static int Steps(KeyedData d, int k, LegalMove move)
    {
        foreach (var step in move.Steps)
        {
            d.SetInt(k++, move.Peg).SetInt(k++, step.From).SetInt(k++, step.To);
            var pegs = step.Capture?.Pegs ?? [];
            d.SetInt(k++, step.Capture is { } c ? c.Seat + 1 : 0).SetInt(k++, pegs.Count);
            foreach (int p in pegs) d.SetInt(k++, p);
        }
        return k;
    }
}
