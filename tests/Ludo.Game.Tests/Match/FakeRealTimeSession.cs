using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>A session that keeps what is sent as wire text and takes packets from the test; ready or not as the test says.</summary>
internal sealed class FakeRealTimeSession : IRealTimeSession
{
    public List<(int opCode, DeliveryIntent intent, string data, int[] targets)> Sent { get; } = new();
    public List<string> Calls { get; } = new();
    public bool IsReady { get; set; } = true;
    public int? PeerId { get; set; } = 1;
    public Action<bool>? OnReady { get; private set; }
    public Action<RTPacket>? OnPacket { get; private set; }
    public (string host, int port, string token) EndPoint { get; private set; }

    public void Configure(string host, int port, string accessToken, Action<int>? onPlayerConnect,
        Action<int>? onPlayerDisconnect, Action<bool>? onReady, Action<RTPacket>? onPacket)
    {
        Calls.Add("configure");
        EndPoint = (host, port, accessToken);
        OnReady = onReady;
        OnPacket = onPacket;
    }

    public void Connect() => Calls.Add("connect");

    public void Disconnect() => Calls.Add("disconnect");

    public bool SendData(int opCode, DeliveryIntent intent, RTData data, IReadOnlyList<int> targetPlayers)
    {
        if (!IsReady) return false;
        Sent.Add((opCode, intent, KeyedCodec.Encode(data.Record), targetPlayers.ToArray()));
        return true;
    }

    /// <summary>A packet from the server (sender 0) whose keyed data is <paramref name="wire"/>.</summary>
    public static RTPacket Packet(int opCode, string wire, int sender = 0) =>
        new(opCode, sender, new RTData(KeyedCodec.Decode(wire)), wire.Length);

    /// <summary>A match object with a session handler started over this session and a packet handler listening to it.</summary>
    public RTPacketHandler Codec()
    {
        var go = new GameObject("Match");
        var handler = go.AddComponent<RTSessionHandler>();
        handler.session = this;
        handler.StartRealTimeGame(new RTPlayer { host = "127.0.0.1", port = 5000 }, null);
        var codec = go.AddComponent<RTPacketHandler>();
        codec.rtSessionHandler = handler;
        codec.StartPacketHandling();
        return codec;
    }
}
