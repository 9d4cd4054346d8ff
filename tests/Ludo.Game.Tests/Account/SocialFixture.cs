using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;
using Ludo.Server;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The headless host against a real server on a loopback port chosen at run time, with the social
/// network being the local stand-in over that server's provider and a sign-in dialog that answers a
/// name the test chose.
/// </summary>
internal sealed class SocialFixture : IDisposable
{
    private readonly string _root;
    private readonly ServiceOverride _network;

    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public string Url { get; }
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
        _root = Directory.CreateTempSubdirectory("ludo-social-").FullName;
        Host = HeadlessHost.Start(1080, 1920, dataDir: Path.Combine(_root, "client"));
        Network = new LocalSocialNetwork(() => GameServer.Url, Dialog);
        _network = ServiceOverride.Of(() => SocialServices.Current, (ISocialNetwork)Network);
        try
        {
            Url = Server.StartAsync(new LudoServerOptions
            {
                DataDir = Path.Combine(_root, "data"),
                ContentDir = Path.Combine(_root, "content"),
                ConsoleLogging = false,
                Urls = ["http://127.0.0.1:0"],
            }).GetAwaiter().GetResult();
            GameStartup.Initialize(Url);
            GameServer.Backend!.Connection.SetEnabled(true);
            Assert.True(Host.PumpUntil(() => GameServer.Backend.Connection.Available, TimeSpan.FromSeconds(60)), "the backend should connect");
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
        Assert.True(Host.PumpUntil(() => reply is not null, TimeSpan.FromSeconds(60)), "the device login should be answered");
        Assert.False(reply!.HasErrors);
        return reply.UserId!;
    }

    public bool Pump(Func<bool> condition) => Host.PumpUntil(condition, TimeSpan.FromSeconds(60));

    public string SessionFile => Path.Combine(Host.DataDir, LocalSocialNetwork.SessionFileName);

    public void Dispose()
    {
        GameServer.Reset();
        Host.Dispose();
        _network.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
