using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The real session, with the game's word of a refused connect kept back while <see cref="HoldRefusals"/> is set (it
/// comes to the main thread late), and a record of the access token each connect presents.
/// </summary>
internal sealed class HeldRefusalSession(IRealTimeSession real) : IRealTimeSession
{
    private readonly List<Action> _held = new();

    public bool HoldRefusals;
    public List<string> Tokens { get; } = new();
    public int Held => _held.Count;

    public bool IsReady => real.IsReady;
    public int? PeerId => real.PeerId;
    public string? Refusal => real.Refusal;

    public void Configure(string host, int port, string accessToken, Action<int>? onPlayerConnect,
        Action<int>? onPlayerDisconnect, Action<bool>? onReady, Action<RTPacket>? onPacket)
    {
        Tokens.Add(accessToken);
        real.Configure(host, port, accessToken, onPlayerConnect, onPlayerDisconnect, ready =>
        {
            if (!ready && HoldRefusals && real.Refusal is not null) _held.Add(() => onReady?.Invoke(false));
            else onReady?.Invoke(ready);
        }, onPacket);
    }

    /// <summary>Hands the refusals held back to the game, and holds no more.</summary>
    public void Release()
    {
        HoldRefusals = false;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var deliver in held) deliver();
    }

    public void Connect() => real.Connect();
    public void Disconnect() => real.Disconnect();

    public bool SendData(int opCode, DeliveryIntent intent, RTData data, IReadOnlyList<int> targetPlayers) =>
        real.SendData(opCode, intent, data, targetPlayers);
}
