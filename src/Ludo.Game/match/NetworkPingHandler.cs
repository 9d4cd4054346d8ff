using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>
/// Pings the match server every <see cref="pingSyncTime"/> seconds (opcode 151) and, for every reply,
/// works out the latency, a running average, the offset of the server's clock from ours and how many
/// pings are still unanswered. Nothing times out here: a lost ping stays unanswered.
/// </summary>
public class NetworkPingHandler : Behaviour
{
    public enum PingStat
    {
        None = 0,
        Ping = 1,
        Stop = 2,
    }

    [Serializable]
    public class PingData
    {
        public long latency { get; set; }
        public long timeDelta { get; set; }
        public long averageLatency { get; set; }
        public int lostPacketCount { get; set; }
    }

    public event Action<PingData>? onPingUpdate;

    public RTPacketHandler? rTPacketHandler;
    public int pingSyncTime = 2;
    public long averageLatency;
    public long totalLatency;
    public int recievedPingCounter;
    public int pingIdCounter;
    public int lostPacketCount;
    public readonly List<int> pingIds = new();
    public PingStat currentPingStat = PingStat.None;

    /// <summary>The wall clock in epoch milliseconds; tests give their own.</summary>
    public Func<long> epochClock = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Init(RTPacketHandler codec)
    {
        if (rTPacketHandler != null) rTPacketHandler.onPingResponse -= OnPingResponse;
        rTPacketHandler = codec;
        codec.onPingResponse += OnPingResponse;
    }

    protected override void OnDisable()
    {
        if (rTPacketHandler != null) rTPacketHandler.onPingResponse -= OnPingResponse;
    }

    public void StartPinging()
    {
        bool running = currentPingStat == PingStat.Ping;
        currentPingStat = PingStat.Ping;
        if (!running) StartCoroutine(PingRoutine());
    }

    public long GetEpochTime() => epochClock();

    private IEnumerator PingRoutine()
    {
        while (currentPingStat == PingStat.Ping)
        {
            int id = pingIdCounter++;
            pingIds.Add(id);
            if (rTPacketHandler != null) rTPacketHandler.Ping(GetEpochTime(), id);
            yield return new WaitForSeconds(pingSyncTime);
        }
    }

    public void OnPingResponse(PingResult result)
    {
        pingIds.Remove(result.pingId);
        long now = GetEpochTime();
        lostPacketCount = pingIds.Count;
        recievedPingCounter = Math.Max(1, recievedPingCounter + 1 - lostPacketCount);
        long latency = (now - result.pingTimeStamp) / 2;
        totalLatency += latency;
        averageLatency = totalLatency / recievedPingCounter;
        onPingUpdate?.Invoke(new PingData
        {
            latency = latency,
            timeDelta = result.serverTimeTamp + latency - now,
            averageLatency = averageLatency,
            lostPacketCount = lostPacketCount,
        });
    }
}
