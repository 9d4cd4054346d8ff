using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.RealTime;
using Ludo.Server;
using Ludo.Server.Economy;
using Ludo.Game.Tests.Analytics;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The login against a real server on a loopback port chosen at run time, through a backend that
/// passes everything to the real client but records the login requests and can hold the client's
/// availability back, so that the manual clock decides when the backend "comes up".
/// </summary>
internal sealed class LoginFixture : IDisposable
{
    private readonly ServiceOverride _social;

    public LoopbackServer Net { get; }
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public GameBackendClient Client { get; private set; } = null!;
    public Gated Backend { get; private set; } = null!;
    public AnalyticsReports Reports { get; } = new();

    /// <summary>The server's content store (empty until a test writes a file there).</summary>
    public string ContentDir => Net.ContentDir;

    public LoginFixture(ISocialLogin? social = null, int newAccountsPerMinute = 3)
    {
        _social = ServiceOverride.Of(() => SocialLogin.Current, social ?? NoSocialLogin.Instance);
        try
        {
            Net = new LoopbackServer("ludo-login-", settings: o => o with { NewAccountsPerConnectionPerMinute = newAccountsPerMinute });
        }
        catch
        {
            _social.Dispose();
            Reports.Dispose();
            throw;
        }
        try
        {
            var url = Net.Url;
            GameStartup.Initialize(url);
            GameScenes.RegisterAll();
            Connect(url);
            // The screens ask the checker's last answer before they go to the server (the social login, the
            // leaderboards' tabs): its first check starts with the first frame and answers when the server does.
            Assert.True(Net.AwaitNetwork(() => GameServer.Reachability?.status == ReachabilityStatus.NetVerified), "the server should be found reachable");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Connect(string url)
    {
        GameServer.Reset();
        Client = new GameBackendClient(url, SystemInfo.deviceUniqueIdentifier);
        Backend = new Gated(Client);
        GameServer.Configure(url, Backend);
        // The art, the dice catalogue and the content files start from the server, as the program starts them.
        GameStartup.LaunchContent();
        Client.SetEnabled(true);
        Assert.True(Net.Host.RunUntil(() => Client.Available), "the backend client should connect");
    }

    /// <summary>A new run of the program on the same data folder (the same device), as a second start is.</summary>
    public void RestartProgram()
    {
        var url = GameServer.Url;
        Host.Restart();
        Connect(url);
    }

    /// <summary>
    /// Makes this device a player who has done the board tutorial (a login of its own, unrecorded,
    /// and the progress stored on the server), so that the next login's reply does not send the
    /// game to the tutorial.
    /// </summary>
    public void FinishTutorialOnServer(int progress = TutorialStore.BoardTutorialDone)
    {
        AuthenticationResponse? reply = null;
        Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(Net.Host.RunUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        Server.Services.Tutorials.Report(reply.UserId!, progress, 0, 0);
    }

    public Authentication NewLogin()
    {
        var go = new GameObject("Authentication");
        return go.AddComponent<Authentication>();
    }

    public void Dispose()
    {
        GameServer.Reset();
        Net.Dispose();
        _social.Dispose();
        Reports.Dispose();
    }

    /// <summary>The real backend client with a gate on its availability and a record of the logins asked for.</summary>
    internal sealed class Gated(GameBackendClient real) : IGameBackend, IBackendConnection, IAuthenticationService, IAsyncDisposable
    {
        // The game's reset ends the client with its wrapper: no connection of this test lives on into the next.
        public ValueTask DisposeAsync() => real.DisposeAsync();

        /// <summary>While false the backend is away to the game: its logins wait, and so does a resumed session's record.</summary>
        public bool Open
        {
            get => _open;
            set
            {
                _open = value;
                if (!value) return;
                var held = _heldRecords.ToArray();
                _heldRecords.Clear();
                foreach (var record in held) _resumed?.Invoke(record);
            }
        }

        private bool _open = true;
        private Action<System.Text.Json.Nodes.JsonObject>? _resumed;
        private readonly List<System.Text.Json.Nodes.JsonObject> _heldRecords = new();

        /// <summary>Changes the server's device-login reply on its way to the game (a running match, errors).</summary>
        public Func<System.Text.Json.Nodes.JsonObject, System.Text.Json.Nodes.JsonObject>? RewriteDeviceReply;

        public List<DeviceAuthenticationRequest> DeviceRequests { get; } = new();
        public List<SocialConnectRequest> SocialRequests { get; } = new();
        public List<string> NamesSent { get; } = new();

        /// <summary>Logins asked for whose answer has not come yet.</summary>
        public int Unanswered { get; private set; }

        public int LoginsUnanswered => Unanswered;

        /// <summary>Device logins are kept from the server until <see cref="ReleaseRequests"/> (the login comes late).</summary>
        public bool HoldRequests;

        /// <summary>Login replies are kept from the game until <see cref="ReleaseReplies"/> (the server has answered them).</summary>
        public bool HoldReplies;

        private readonly List<Action> _heldRequests = new();
        private readonly List<Action> _heldReplies = new();

        public int HeldRequests => _heldRequests.Count;
        public int HeldReplies => _heldReplies.Count;

        /// <summary>Sends the logins held back, and holds no more.</summary>
        public void ReleaseRequests()
        {
            HoldRequests = false;
            var held = _heldRequests.ToArray();
            _heldRequests.Clear();
            foreach (var send in held) send();
        }

        /// <summary>Hands the replies held back to the game, and holds no more.</summary>
        public void ReleaseReplies()
        {
            HoldReplies = false;
            var held = _heldReplies.ToArray();
            _heldReplies.Clear();
            foreach (var deliver in held) deliver();
        }

        public IBackendConnection Connection => this;
        public IAuthenticationService Authentication => this;
        public ILogEventService LogEvents => real;
        public IScriptMessageService Messages => real;
        public ILeaderboardService Leaderboards => real;
        public IRealTimeSession RealTime => real.RealTime;

        public string ServerUrl { get => real.ServerUrl; set => real.ServerUrl = value; }
        public bool Available => Open && real.Available;
        public event Action<bool>? AvailabilityChanged { add => real.AvailabilityChanged += value; remove => real.AvailabilityChanged -= value; }

        public event Action<System.Text.Json.Nodes.JsonObject>? SessionResumed
        {
            add
            {
                if (_resumed is null) real.SessionResumed += Resumed;
                _resumed += value;
            }
            remove
            {
                _resumed -= value;
                if (_resumed is null) real.SessionResumed -= Resumed;
            }
        }

        private void Resumed(System.Text.Json.Nodes.JsonObject record)
        {
            if (_open) _resumed?.Invoke(record);
            else _heldRecords.Add(record);
        }
        public bool Enabled => real.Enabled;
        public void SetEnabled(bool enabled) => real.SetEnabled(enabled);
        public void Reconnect() => real.Reconnect();

        public void DeviceAuthentication(DeviceAuthenticationRequest request, Action<AuthenticationResponse> onResponse)
        {
            DeviceRequests.Add(request);
            Unanswered++;
            if (HoldRequests)
            {
                _heldRequests.Add(() => Send(request, onResponse));
                return;
            }
            Send(request, onResponse);
        }

        private void Send(DeviceAuthenticationRequest request, Action<AuthenticationResponse> onResponse)
        {
            if (RewriteDeviceReply is not { } rewrite)
            {
                real.DeviceAuthentication(request, Answered(onResponse));
                return;
            }
            real.DeviceAuthentication(request, Answered(r =>
            {
                var changed = rewrite(System.Text.Json.Nodes.JsonNode.Parse(r.JSONString)!.AsObject());
                onResponse(new AuthenticationResponse(changed, changed.ToJsonString()));
            }));
        }

        public void SocialConnect(SocialConnectRequest request, Action<AuthenticationResponse> onResponse)
        {
            SocialRequests.Add(request);
            Unanswered++;
            real.SocialConnect(request, Answered(onResponse));
        }

        private Action<AuthenticationResponse> Answered(Action<AuthenticationResponse> onResponse) => r =>
        {
            if (HoldReplies)
            {
                _heldReplies.Add(() => Answered(onResponse)(r));
                return;
            }
            Unanswered--;
            onResponse(r);
        };

        public void ChangeUserDetails(ChangeUserDetailsRequest request, Action<ChangeUserDetailsResponse>? onResponse)
        {
            NamesSent.Add(request.displayName);
            real.ChangeUserDetails(request, onResponse);
        }

        public void AccountDetails(AccountDetailsRequest request, Action<AccountDetailsResponse> onResponse) => real.AccountDetails(request, onResponse);

        public string? UserId => real.UserId;
    }
}
