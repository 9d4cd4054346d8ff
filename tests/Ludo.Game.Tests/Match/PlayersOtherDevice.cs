using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The player's other device against the real server: its own backend client, logged in to the player's account (with
/// the device id it was given, or with a social account's token), and a real-time session on the seat of the running
/// match that its login's record names, with the token that login gave the seat.
/// </summary>
internal sealed class PlayersOtherDevice : IDisposable
{
    private readonly GameBackendClient _client;
    private OtherDevice? _seat;

    /// <param name="socialToken">Logs in with this social account's access token; else a device login.</param>
    public PlayersOtherDevice(LoopbackServer net, string deviceId, string? socialToken = null)
    {
        _client = new GameBackendClient(net.Url, deviceId);
        try
        {
            _client.SetEnabled(true);
            Assert.True(net.AwaitNetwork(() => _client.Available), "the other device's backend should connect");
            AuthenticationResponse? reply = null;
            if (socialToken is null) _client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
            else _client.SocialConnect(new SocialConnectRequest { accessToken = socialToken, switchIfPossible = true }, r => reply = r);
            Assert.True(net.AwaitNetwork(() => reply is not null), "the other device's login should be answered");
            Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
            UserId = reply.UserId;
            var record = reply.ScriptData?["PlayerData"]?[0]?["lastmatchDetail"];
            Match = (bool?)record?["isLastMatchRunning"] == true ? GameJson.Deserialize<Lobby.Match>(record!["match"]!.ToJsonString()) : null;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string? UserId { get; }

    /// <summary>The running match that the login's record named, with the seat's new token; null when none.</summary>
    public Lobby.Match? Match { get; }

    /// <summary>The seat's session, once <see cref="Connect"/> opened it.</summary>
    public OtherDevice Seat => _seat ?? throw new InvalidOperationException("the other device has not connected");

    /// <summary>Connects the seat with the login's token and waits until the server seats it.</summary>
    public void Connect(LoopbackServer net)
    {
        var match = Match ?? throw new InvalidOperationException("the other device's login named no running match");
        _seat = new OtherDevice(match.host!, match.port, match.accessToken!);
        Assert.True(net.AwaitNetwork(() => _seat.Ready is not null), "the other device's seat should be answered");
        Assert.True(_seat.Ready, "the other device should take the seat: " + _seat.Refusal);
    }

    public void Dispose()
    {
        _seat?.Dispose();
        _client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
