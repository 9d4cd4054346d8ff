using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// Board selection and the waiting screen in a scene of their own, as the lobby builds them, on the
/// manual clock; with a server, the real one on a loopback port (see <see cref="MatchmakingFixture"/>),
/// and every log event the search sends recorded on its way there.
/// </summary>
internal sealed class SearchFixture : IDisposable
{
    public const string SceneName = "BoardSelectionTestScene";
    public const string Panel = BoardSelectionScreenHandler.PanelName + "/Panel/Body/";
    public const string Waiting = PlayerMatchScreen.Name + "/Content/";

    private static BoardSelectionScreenHandler? s_built;
    private readonly string? _root;

    public MatchmakingFixture? Net { get; }
    public HeadlessHost Host { get; }
    public BoardSelectionScreenHandler Selection { get; private set; } = null!;
    public PlayerMatchScreen Screen => Selection.playerMatchScreen!;
    public MissingResources LowFunds => (MissingResources)Selection.LowCoinsPopUp!;
    public PlayerStats Stats => PlayerStats.Shared;

    /// <summary>The "MakeMatch_New" bodies sent, in order.</summary>
    public List<MakeMatchAttributes> Searches { get; } = new();

    /// <summary>Replies held back until <see cref="ReleaseReplies"/> (with <c>holdReplies</c>).</summary>
    private readonly List<Action> _held = new();

    public StoreRecorder Store { get; } = new();

    /// <param name="server">Run against the real server (else no backend: the search cannot start).</param>
    /// <param name="botFill">The server's wait before bots take free seats; infinite: players only.</param>
    /// <param name="holdReplies">Keep the search's replies until the test releases them.</param>
    public SearchFixture(bool server = true, TimeSpan? botFill = null, IReadOnlyList<Ludo.Server.Match.BetBlock>? serverBlocks = null,
        bool holdReplies = false)
    {
        if (server)
        {
            Net = new MatchmakingFixture(botFill, blocks: serverBlocks);
            Host = Net.Host;
        }
        else
        {
            _root = Directory.CreateTempSubdirectory("ludo-bs-").FullName;
            Host = HeadlessHost.Start(1080, 1920, dataDir: _root);
            GameStartup.ConnectLocalization();
            GameScenes.RegisterAll();
        }
        try
        {
            IAP_Manager.Store = Store;
            SceneManager.Register(SceneName, Build);
            Host.LoadScene(SceneName);
            Host.Step(2);
            Selection = s_built!;
            Stats.playerGSID = Net?.UserId ?? "local-player";
            Stats.SetDisplayName("Tester");
            if (Net is { } net)
            {
                var matchMaking = MatchMaking.Launch();
                matchMaking.logEvents = new Recording(this, GameServer.Backend!.LogEvents, holdReplies);
                // Board selection searches only once the server is known to answer.
                GameServer.Reachability!.CheckNow();
                Assert.True(net.RunUntil(() => GameServer.Reachability.status == ReachabilityStatus.NetVerified), "the server should be reachable");
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static void Build()
    {
        FoundationServices.EnsureCreated();
        AssetBundleHandler.Launch();
        var canvas = UiTheme.CreateCanvas("TestCanvas");
        var screen = UiTheme.CreateScreen("TestScreen", canvas.transform);
        s_built = BoardSelectionScreenHandler.Create(screen, canvas.transform);
    }

    /// <summary>A block as the lobby hands it over.</summary>
    public static BetBlock Block(int id, int seats, int fee, int prize = 0, params int[] tickets) => new()
    {
        betBlockId = id,
        maxPlayer = seats,
        entryFee = new EntryFee { coins = fee },
        undoTickets = tickets.ToList(),
        reward = new List<Reward> { new() { rank = 1, coins = prize } },
    };

    public void Open(params BetBlock[] blocks) => Selection.SetUpBoardSelection(blocks.ToList(), null, null);

    public void Tap(string part) => Host.TapControl(part);

    public bool Searching => Screen.gameObject.activeSelf;

    public string Timer => Host.ReadText(Waiting + "Timer/TimeRow/Time");

    /// <summary>The popups of the popup service open now.</summary>
    public int PopupsOpen => PopUpManager.Instance!.activePopupList.Count;

    /// <summary>Taps the first button of the popup service's top popup.</summary>
    public void AnswerPopup()
    {
        var button = PopUpManager.Instance!.currentPopup!.button1!;
        Host.Tap(Ludo.Engine.ScreenPoints.Of(button)!.Value);
    }

    public void ReleaseReplies()
    {
        var held = _held.ToList();
        _held.Clear();
        foreach (var reply in held) reply();
    }

    /// <inheritdoc cref="LoopbackServer.AwaitNetwork(Func{bool})"/>
    public bool AwaitNetwork(Func<bool> condition) => LoopbackServer.AwaitNetwork(Host, condition);

    /// <summary>Replies held back so far.</summary>
    public int HeldReplies => _held.Count;

    public void Dispose()
    {
        IAP_Manager.Store = null;
        if (Net is not null) Net.Dispose();
        else
        {
            Host.Dispose();
            try { Directory.Delete(_root!, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Recording(SearchFixture owner, ILogEventService inner, bool hold) : ILogEventService
    {
        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse)
        {
            if (request.eventKey == MatchMaking.SHORT_CODE_MatchMake)
            {
                var m = new JsonObject();
                request.Write(m);
                var body = m["attributes"]?[MatchMaking.ATTR_MAKE_MATCH_BODY]?.GetValue<string>() ?? "";
                owner.Searches.Add(GameJson.Deserialize<MakeMatchAttributes>(body, "test")!);
            }
            if (!hold || onResponse is null)
            {
                inner.LogEvent(request, onResponse);
                return;
            }
            inner.LogEvent(request, r => owner._held.Add(() => onResponse(r)));
        }
    }

    /// <summary>The store as the popups open it: which tabs were asked for.</summary>
    public sealed class StoreRecorder : IIAPStore
    {
        public List<StoreTab> Opened { get; } = new();

        public void ShowIAPPopUp(StoreTab tab) => Opened.Add(tab);
    }
}
