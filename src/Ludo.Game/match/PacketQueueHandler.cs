using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>
/// Plays the server's packets one at a time: once per frame, and only when nothing is being played,
/// the oldest packet goes to the subscriber, which reports back when the seat has played it. Nothing
/// is handed over before <see cref="Begin"/> (the seats are bound then), so early packets wait. A
/// packet whose completion never comes is given up after <see cref="executionTimeOut"/> seconds,
/// logged at error level, so one lost call-back cannot stall the match.
/// </summary>
public class PacketQueueHandler : Behaviour
{
    public const int TURN_SWITCH_DATA = 0;
    public const int DICE_ROLL = 1;
    public const int MOVE = 2;
    public const int SNAP_SHOT = 3;

    public enum ExecutionStat
    {
        NONE = 0,
        IDLE = 1,
        EXECUTE = 2,
    }

    public event Action<Packet>? OnStartExecutePacket;

    /// <summary>Raised with a packet given up because its completion did not come in time.</summary>
    public event Action<Packet>? OnExecutionTimedOut;

    public readonly List<Packet> packets = new();
    public bool shouldRun;
    public ExecutionStat executionStat = ExecutionStat.NONE;

    /// <summary>Seconds a packet may play; longer than any move, capture or roll animation.</summary>
    public float executionTimeOut = 15f;

    private Packet? _playing;
    private float _playingSince;
    private Routine? _routine;

    /// <summary>Nothing waits and nothing plays.</summary>
    public bool IsIdle => executionStat != ExecutionStat.EXECUTE && packets.Count == 0;

    public void Begin()
    {
        shouldRun = true;
        executionStat = ExecutionStat.IDLE;
        if (_routine is null) _routine = StartCoroutine(Run());
    }

    public void PushPacket(int type, object value) => packets.Add(new Packet { Type = type, Value = value });

    /// <summary>
    /// A snapshot replaces whatever waits, except a move at the head, which is still played first
    /// (kept as a copy made by <paramref name="copyMove"/>).
    /// </summary>
    public void PushSnapshot(object snapshot, Func<object, object>? copyMove = null)
    {
        var head = GetNextPacket();
        object? kept = head is { Type: MOVE, Value: { } move } ? (copyMove?.Invoke(move) ?? move) : null;
        ClearAllPackets();
        if (kept is not null) PushPacket(MOVE, kept);
        PushPacket(SNAP_SHOT, snapshot);
    }

    public Packet? GetNextPacket() => packets.Count > 0 ? packets[0] : null;

    public void ClearAllPackets() => packets.Clear();

    public void PopPacket(Packet packet)
    {
        int i = packets.FindIndex(p => ReferenceEquals(p, packet));
        if (i >= 0) packets.RemoveAt(i);
    }

    public void OnExecutionComplete()
    {
        _playing = null;
        executionStat = ExecutionStat.IDLE;
    }

    public void SetExectionStat(ExecutionStat stat) => executionStat = stat;

    private IEnumerator Run()
    {
        while (shouldRun)
        {
            if (executionStat == ExecutionStat.EXECUTE && _playing is { } late && Time.time - _playingSince >= executionTimeOut)
            {
                Debug.LogError($"PacketQueue: packet {late.Type} did not complete within {executionTimeOut} s; the queue goes on without it");
                OnExecutionComplete();
                OnExecutionTimedOut?.Invoke(late);
            }
            else if (packets.Count > 0 && executionStat == ExecutionStat.IDLE)
                Executepacket(packets[0]);
            yield return new WaitForEndOfFrame();
        }
        _routine = null;
    }

    private void Executepacket(Packet packet)
    {
        if (OnStartExecutePacket is null) return;
        executionStat = ExecutionStat.EXECUTE;
        _playing = packet;
        _playingSince = Time.time;
        PopPacket(packet);
        OnStartExecutePacket.Invoke(packet);
    }
}
