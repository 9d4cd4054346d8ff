using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Platform.RealTime;
using Ludo.Server.RealTime;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A second player's device in a room of the real server: its own real-time session and codec, kept
/// across the scene loads of the match under test, connected with the token of one of the room's seats.
/// </summary>
internal sealed class OtherDevice : IDisposable
{
    private readonly RealTimeSession _session = new();
    private readonly GameObject _go;

    public RTPacketHandler Codec { get; }

    /// <summary>The session reported whether it is ready; null until it did.</summary>
    public bool? Ready { get; private set; }

    /// <summary>Why the server refused the session's connect or took its seat; null while neither.</summary>
    public string? Refusal => _session.Refusal;

    public OtherDevice(CreatedRoom room, int seat) : this(room.Host, room.Port, room.Seats[seat].AccessToken) { }

    public OtherDevice(string host, int port, string accessToken)
    {
        _go = new GameObject("OtherDevice");
        GameObject.DontDestroyOnLoad(_go);
        var handler = _go.AddComponent<RTSessionHandler>();
        handler.session = _session;
        Codec = _go.AddComponent<RTPacketHandler>();
        Codec.rtSessionHandler = handler;
        Codec.StartPacketHandling();
        handler.StartRealTimeGame(new RTPlayer { host = host, port = port, accessToken = accessToken }, ok => Ready = ok);
    }

    public void Dispose()
    {
        _session.Disconnect();
        GameObject.Destroy(_go);
    }
}
