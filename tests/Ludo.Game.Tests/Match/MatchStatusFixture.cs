using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Server.RealTime;
using Microsoft.Extensions.Time.Testing;
using GameStat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;
using Ludo.Game.Tests.Analytics;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A match of the logged-in player against three bots in the real server's rooms (on a fake clock of
/// the server's, so the room deals only when the test says), played in the headless host on the
/// manual clock through the real session, codec, ping, connection states and status panel. The server
/// can be stopped and started again on its port. "LandingScene" is an empty stand-in.
/// </summary>
internal sealed class MatchStatusFixture : IDisposable
{
    public const string SceneName = "StatusPanelTestScene";
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public LoopbackServer Net { get; } = new("ludo-status-", 540, 960, new FakeTimeProvider(Start));
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public FakeTimeProvider ServerClock => Net.Clock!;
    public GameBackendClient Client { get; private set; } = null!;
    public AnalyticsReports Reports { get; } = new();
    public List<(string key, LogEventResponse reply)> LogEvents { get; } = new();
    public string PlayerId { get; private set; } = "";
    public Lobby.Match Match { get; private set; } = null!;

    public RTGameStatHandler Stat { get; private set; } = null!;
    public RTGameStatUIHandler Panel { get; private set; } = null!;
    public MatchStandIn Manager { get; private set; } = null!;

    /// <summary>Every state entered, with what the player saw right after the panel handled it.</summary>
    public List<Seen> Timeline { get; } = new();

    public sealed record Seen(GameStat State, bool PanelShown, string Word, string Message, int Popups, int BackActions);

    private sealed class RecordingEvents(ILogEventService real, List<(string, LogEventResponse)> into) : ILogEventService
    {
        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse) =>
            real.LogEvent(request, r =>
            {
                into.Add((request.eventKey, r));
                onResponse?.Invoke(r);
            });
    }

    public MatchStatusFixture()
    {
        try
        {
            GameStartup.Initialize(Server.Url);
            var inHouse = new GameObject(nameof(ZarvoAnalytics));
            inHouse.AddComponent<ZarvoAnalytics>();
            EngineObject.DontDestroyOnLoad(inHouse);
            GameScenes.RegisterAll();
            SceneManager.Register("LandingScene", static () => { });
            GameServer.Reset();
            Client = new GameBackendClient(Server.Url, SystemInfo.deviceUniqueIdentifier);
            GameServer.Configure(Server.Url, Client);
            // The test says when the server's health is asked.
            GameServer.Reachability!.interval = float.MaxValue;
            Client.SetEnabled(true);
            Assert.True(RunUntil(() => Client.Available), "the backend client should connect");
            CheckReachability();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Brings the server back with its data on a new port (the old one may be taken by now), and points the game at it.</summary>
    public void StartServer()
    {
        GameServer.Repoint(Net.Start());
    }

    public void StopServer() => Net.Stop();

    /// <inheritdoc cref="SettledWaits.RunUntil(HeadlessHost, Func{bool}, float)"/>
    public bool RunUntil(Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) => Net.Host.RunUntil(condition, maxSeconds);

    /// <summary>Asks the server's health address now and waits for the answer.</summary>
    public ReachabilityStatus CheckReachability()
    {
        bool done = false;
        void Completed(ReachabilityStatus _) => done = true;
        GameServer.Reachability!.checkCompleted += Completed;
        GameServer.Reachability.CheckNow();
        Assert.True(RunUntil(() => done), "the reachability check should end");
        GameServer.Reachability.checkCompleted -= Completed;
        return GameServer.Reachability.status;
    }

    /// <summary>Logs in, searches the four-seat block and lets bots fill it: the match descriptor the server pushes.</summary>
    public void FindMatch()
    {
        AuthenticationResponse? login = null;
        Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => login = r);
        Assert.True(RunUntil(() => login is not null), "the login should be answered");
        Assert.False(login!.HasErrors, login.Errors?.ToJsonString());
        PlayerId = login.UserId!;

        ScriptMessage? found = null;
        void OnMessage(ScriptMessage m)
        {
            if (m.ExtCode == "CustomMatchFound") found = m;
        }
        Client.ScriptMessageReceived += OnMessage;
        LogEventResponse? searched = null;
        Client.LogEvent(new LogEventRequest("MakeMatch_New")
            .SetEventAttribute("requestdata", "{\"betBlockId\":\"2\",\"matchType\":0,\"isClassic\":1}"), r => searched = r);
        Assert.True(RunUntil(() => searched is not null), "the search should be answered");
        Assert.False(searched!.HasErrors, searched.Errors?.ToJsonString());
        Assert.True(RunUntil(() => Server.Services.Matchmaking.IsSearching(PlayerId)));
        ServerClock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(RunUntil(() => found is not null), "bots should fill the match");
        Client.ScriptMessageReceived -= OnMessage;
        Match = GameJson.Deserialize<Lobby.Match>(found!.Data.ToJsonString())!;
        Assert.NotNull(Match);
    }

    public MatchRoom Room => Server.Services.Rooms.Find(Match.matchId!)!;

    /// <summary>Builds the match's session objects and the status panel in a scene of their own, then connects.</summary>
    public void Connect()
    {
        SceneManager.Register(SceneName, BuildScene);
        Host.LoadScene(SceneName);
        Panel.logEvents = new RecordingEvents(Client, LogEvents);
        // The match scene writes 0 here when it starts, and 1 once play has begun.
        PlayerPrefs.SetInt(GameKeys.ComefromMatchMaking, 0);
        Manager.Connect(Match);
    }

    private void BuildScene()
    {
        FoundationServices.EnsureCreated();
        var go = new GameObject("MatchBoard");
        var session = go.AddComponent<RTSessionHandler>();
        var codec = go.AddComponent<RTPacketHandler>();
        codec.rtSessionHandler = session;
        Stat = go.AddComponent<RTGameStatHandler>();
        var ping = go.AddComponent<NetworkPingHandler>();
        ping.Init(codec);
        Manager = go.AddComponent<MatchStandIn>();
        Manager.session = session;
        Manager.codec = codec;
        Manager.stat = Stat;
        Manager.ping = ping;
        var canvas = UiTheme.CreateCanvas("MatchCanvas");
        Panel = RTGameStatUIHandler.Create(canvas.transform, Stat);
        // After the panel, so each entry shows what the panel made of the state.
        foreach (var state in Enum.GetValues<GameStat>()) Watch(state);
    }

    private void Watch(GameStat state)
    {
        void Record() => Timeline.Add(new Seen(state, Panel.statPanel!.activeSelf, Panel.devStatText!.text, Panel.statText!.text,
            PopUpManager.Instance!.activePopupList.Count, BackButtonHandler.Instance.BackButtonCount));
        switch (state)
        {
            case GameStat.CONNECTING: Stat.onGameInConnectingToServerStat += Record; break;
            case GameStat.RECONNECT: Stat.onGameInReconnecStat += Record; break;
            case GameStat.RECONNECTING: Stat.onGameInReconnectingToServerStat += Record; break;
            case GameStat.STARTING: Stat.onGameInStartingStat += Record; break;
            case GameStat.PLAYING: Stat.onGameInPlayingStat += Record; break;
            case GameStat.DISCONNECT: Stat.onGameInDisconnectStat += Record; break;
            case GameStat.RESUMING: Stat.onGameInResumingtStat += Record; break;
            case GameStat.WAITING: Stat.onGameInWaitingtStat += Record; break;
        }
    }

    /// <summary>The states entered since <paramref name="from"/> (an index into the timeline).</summary>
    public GameStat[] StatesSince(int from) => Timeline.Skip(from).Select(s => s.State).ToArray();

    public Seen Last(GameStat state) => Timeline.Last(s => s.State == state);

    /// <summary>Lets ping replies come in play, so that the short watchdog runs (the server answers pings at once).</summary>
    public void PingWhilePlaying()
    {
        int before = Manager.WatchdogStarts;
        Net.Pass(3);
        Assert.True(RunUntil(() => Manager.WatchdogStarts > before), "a ping reply should come while playing");
    }

    public PopUpScreen? TopPopup => PopUpManager.Instance!.currentPopup;

    /// <summary>
    /// Taps a button of the topmost popup where it shows (button2 is the first of two, button3 the second), once the
    /// popup has grown in, and waits for what the tap set going (a connect, a request) with no game time.
    /// </summary>
    public void TapPopupButton(Func<PopUpScreen, GameObject?> button)
    {
        var popup = TopPopup ?? throw new InvalidOperationException("no popup is open");
        // A popup grows in from nothing: a press and a release on it before then land where its button is not.
        Assert.True(RunUntil(() => popup.panelAnimation is not { } grow || !Tween.IsTweening(grow.gameObject)), "the popup should open");
        var control = button(popup) ?? throw new InvalidOperationException("the popup has no such button");
        var p = ScreenPoints.Of(control) ?? throw new InvalidOperationException(control.name + " is not on screen");
        Host.Tap(p);
        Net.AwaitNetwork();
    }

    /// <summary>The no-internet reports sent so far, as "popup leave retry" with the two presses quoted.</summary>
    public List<string> NoNetReports => Reports.Where(r => r.name == nameof(eAnalyticsEventType.GamePlayNoNet) && r.channel == Report.InHouse)
        .Select(r => $"{r.parameters.GetValueOrDefault("param1")} '{r.parameters.GetValueOrDefault("param2")}' '{r.parameters.GetValueOrDefault("param3")}'").ToList();

    public void Dispose()
    {
        GameServer.Reset();
        GameScenes.RegisterAll();
        Net.Dispose();
        Reports.Dispose();
    }
}

/// <summary>
/// Stands in for the match scene's manager and its match player handler where they move the connection
/// states: connect (CONNECTING, then STARTING or DISCONNECT on the first report, and pinging), a new
/// connect on RECONNECT, PLAYING on a snapshot, and the two watchdogs (15 s without any packet while
/// resuming or playing: WAITING, a packet while waiting: RESUMING; 35 s without a gameplay packet:
/// DISCONNECT unless reconnecting).
/// </summary>
internal sealed class MatchStandIn : Behaviour
{
    public RTSessionHandler? session;
    public RTPacketHandler? codec;
    public RTGameStatHandler? stat;
    public NetworkPingHandler? ping;
    public int Connects;

    /// <summary>How many times a packet started the short watchdog (a packet while resuming or playing).</summary>
    public int WatchdogStarts;

    /// <summary>Seconds without a gameplay packet before giving up (the scene's setting; 35 by default).</summary>
    public int noResponseTimeOut = 35;
    public readonly List<bool> Reports = new();

    private RTPlayer? _player;
    private bool _firstReport = true;
    private Routine? _short, _long;

    public void Connect(Lobby.Match match)
    {
        _player = new RTPlayer { host = match.host ?? "", port = match.port, accessToken = match.accessToken ?? "" };
        stat!.onGameInReconnecStat += OnReconnect;
        codec!.onAnyPacketRecieved += OnAnyPacket;
        codec.onAnyGamePlayPacketRecieved += OnGameplayPacket;
        codec.onSnapShotPacket += _ => stat.SetRTGameStat(GameStat.PLAYING);
        codec.StartPacketHandling();
        stat.SetRTGameStat(GameStat.CONNECTING);
        Open();
    }

    private void Open()
    {
        Connects++;
        session!.StartRealTimeGame(_player!, OnReady);
    }

    private void OnReady(bool ok)
    {
        Reports.Add(ok);
        if (!_firstReport) return;
        _firstReport = false;
        stat!.SetRTGameStat(ok ? GameStat.STARTING : GameStat.DISCONNECT);
        ping!.StartPinging();
    }

    private void OnReconnect()
    {
        stat!.SetRTGameStat(GameStat.RECONNECTING);
        Open();
    }

    private void OnAnyPacket()
    {
        if (_short is not null) StopCoroutine(_short);
        _short = null;
        var now = stat!.GetCurrentRTGameStat();
        if (now is GameStat.RESUMING or GameStat.PLAYING)
        {
            WatchdogStarts++;
            _short = StartCoroutine(After(15, () => stat.SetRTGameStat(GameStat.WAITING)));
        }
        else if (now == GameStat.WAITING) stat.SetRTGameStat(GameStat.RESUMING);
    }

    private void OnGameplayPacket()
    {
        if (_long is not null) StopCoroutine(_long);
        _long = StartCoroutine(After(noResponseTimeOut, () =>
        {
            if (stat!.GetCurrentRTGameStat() is not (GameStat.RECONNECT or GameStat.RECONNECTING)) stat.SetRTGameStat(GameStat.DISCONNECT);
        }));
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
