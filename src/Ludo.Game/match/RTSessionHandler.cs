using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.RealTime;

namespace Ludo.Game.Match;

/// <summary>
/// The match scene's thin layer over the backend's real-time session: connects it for a match, passes
/// every ready report to the last caller, hands received packets to its subscribers and forwards pushed
/// script messages while it is enabled. The session object outlives the scene; a previous match's
/// connection ends at the next <see cref="StartRealTimeGame"/>.
/// </summary>
public class RTSessionHandler : Behaviour
{
    private Action<bool>? onSeasionReady;

    public event Action<RTPacket>? onPacketRecieved;
    public event Action<ScriptMessage>? onMessageRecieved;

    /// <summary>The session to drive; the backend's own when not set.</summary>
    public IRealTimeSession? session;

    /// <summary>The pushed messages to forward; the backend's own when not set.</summary>
    public IScriptMessageService? messages;

    private IScriptMessageService? _listening;

    public IRealTimeSession? Session => session ?? GameServer.Backend?.RealTime;

    public bool IsReady => Session?.IsReady == true;

    public void StartRealTimeGame(RTPlayer rtPlayer, Action<bool>? onReady)
    {
        ArgumentNullException.ThrowIfNull(rtPlayer);
        var s = Session;
        onSeasionReady = onReady;
        if (s is null)
        {
            Debug.LogError("RT Session: there is no game backend to connect to");
            onReady?.Invoke(false);
            return;
        }
        s.Disconnect();
        if (string.IsNullOrEmpty(rtPlayer.host))
        {
            Debug.LogError("RT Session: the match has no host");
            onReady?.Invoke(false);
            return;
        }
        s.Configure(rtPlayer.host, (int)rtPlayer.port, rtPlayer.accessToken, OnPlayerConnected, OnPlayerDisconnected, OnReady, OnPacket);
        s.Connect();
    }

    /// <summary>Ends the session on the client's own request; no ready(false) follows it.</summary>
    public void Disconnect() => Session?.Disconnect();

    private static void OnPlayerConnected(int peerId) => Debug.Log("Player " + peerId + " Connected");

    private static void OnPlayerDisconnected(int peerId) => Debug.Log("Player " + peerId + " Disconnected");

    private void OnReady(bool ready)
    {
        Debug.Log(ready ? "RT Session Connected..." : "RT Session Disconnected...");
        onSeasionReady?.Invoke(ready);
    }

    private void OnPacket(RTPacket packet) => onPacketRecieved?.Invoke(packet);

    protected override void Start()
    {
        _listening = messages ?? GameServer.Backend?.Messages;
        if (_listening is not null) _listening.ScriptMessageReceived += OnRecieveMessage;
    }

    protected override void OnEnable()
    {
        // Re-enabled after Start: listen again.
        if (_listening is not null)
        {
            _listening.ScriptMessageReceived -= OnRecieveMessage;
            _listening.ScriptMessageReceived += OnRecieveMessage;
        }
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.ScriptMessageReceived -= OnRecieveMessage;
    }

    public void OnRecieveMessage(ScriptMessage message) => onMessageRecieved?.Invoke(message);
}
