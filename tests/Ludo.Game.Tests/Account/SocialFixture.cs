using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;
using Ludo.Server;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The headless host against a real server on a loopback port chosen at run time, with the social
/// network being the local stand-in over that server's provider and a sign-in dialog that answers a
/// name the test chose.
/// </summary>
internal sealed class SocialFixture : IDisposable
{
    private readonly ServiceOverride _network;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public string Url => Net.Url;
    public ScriptedDialog Dialog { get; } = new();
    public LocalSocialNetwork Network { get; }

    public sealed class ScriptedDialog : ISocialSignInDialog
    {
        public string? Answer { get; set; } = "Ann Lee";
        public int Asked { get; private set; }

        public void Ask(Action<string?> done)
        {
            Asked++;
            string? answer = Answer;
            MainThread.Post(() => done(answer));
        }
    }

    public SocialFixture()
    {
        Net = new LoopbackServer("ludo-social-");
        Network = new LocalSocialNetwork(() => GameServer.Url, Dialog);
        _network = ServiceOverride.Of(() => SocialServices.Current, (ISocialNetwork)Network);
        try
        {
            GameStartup.Initialize(Url);
            GameServer.Backend!.Connection.SetEnabled(true);
            Assert.True(RunUntil(() => GameServer.Backend.Connection.Available), "the backend should connect");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Another account of the provider, made as another player's app would.</summary>
    public string MakeAccount(string name)
    {
        using var http = new HttpClient();
        var reply = http.PostAsJsonAsync(Url + "/social/signin", new { name }).GetAwaiter().GetResult();
        reply.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!["user_id"]!;
    }

    /// <summary>Logs the device in to the backend and returns the player id.</summary>
    public string DeviceLogin()
    {
        AuthenticationResponse? reply = null;
        GameServer.Backend!.Authentication.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(RunUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors);
        return reply.UserId!;
    }

    /// <inheritdoc cref="SettledWaits.RunUntil(HeadlessHost, Func{bool}, float)"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) => Net.Host.RunUntil(condition, maxSeconds);

    public string SessionFile => Path.Combine(Host.DataDir, LocalSocialNetwork.SessionFileName);

    public void Dispose()
    {
        GameServer.Reset();
        Net.Dispose();
        _network.Dispose();
    }
}
