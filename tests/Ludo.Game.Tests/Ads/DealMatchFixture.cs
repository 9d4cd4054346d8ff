using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Match;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// A match against a bot on the real server up to the result screen, played by this device's logged-in player (the
/// board fixture's match engine and clock, with the game's backend client logged in on the same server), and rewarded
/// videos and interstitials through a recording ads SDK.
/// </summary>
internal sealed class DealMatchFixture : IDisposable
{
    private readonly ServiceOverride _ads;

    public MatchBoardFixture Board { get; }
    public HeadlessHost Host => Board.Host;
    public RecordingAdsMediation Ads { get; } = new();
    public GameBackendClient Client { get; }
    public HomeFixture.Recording Backend { get; }
    public string UserId => Client.UserId!;

    public DealMatchFixture()
    {
        _ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Ads);
        Board = new MatchBoardFixture();
        try
        {
            SceneManager.Register(GameOverScene.Name, GameOverScene.Build);
            Client = new GameBackendClient(Board.Url, SystemInfo.deviceUniqueIdentifier);
            Backend = new HomeFixture.Recording(Client);
            GameServer.Configure(Board.Url, Backend);
            // The test says when the server's health is asked.
            GameServer.Reachability!.interval = float.MaxValue;
            Client.SetEnabled(true);
            Assert.True(Host.RunUntil(() => Client.Available), "the backend client should connect");
            AuthenticationResponse? login = null;
            Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => login = r);
            Assert.True(Host.RunUntil(() => login is not null), "the device login should be answered");
            Assert.False(login!.HasErrors, login.Errors?.ToJsonString());
            GameServer.Reachability.CheckNow();
            Assert.True(Host.RunUntil(() => GameServer.Reachability.status == ReachabilityStatus.NetVerified), "the server should answer");
            Ads.Unpace();
            DealScreen.VideosReady();
            new GameObject(nameof(ZarvoAnalytics)).AddComponent<ZarvoAnalytics>();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The server's wallet of this device's player.</summary>
    public (int coins, int gems, int tickets, int xp) ServerWallet
    {
        get
        {
            var w = Board.Server.Services.Wallets.Get(UserId);
            return ((int)w.coins, (int)w.gems, (int)w.tickets, (int)w.xp);
        }
    }

    /// <summary>Plays a two-seat match against a bot to its end (the board set near the finish) and returns its game-over record on the result screen.</summary>
    /// <param name="nearTheEnd">Runs in the match just before the board is set near the finish.</param>
    public GameOverData PlayToResult(Action? nearTheEnd = null)
    {
        var board = MatchBoardFixture.Setup(2);
        var setup = board with { Seats = board.Seats.Select(s => s.PeerId == 1 ? s with { PlayerId = UserId } : s).ToList() };
        var knobs = new MatchTestKnobs { AcceptCheatPackets = true, ForceNextRoll = 6 };
        var room = Board.Server.Services.Matches.Open(setup, seed: 7, knobs, logic => logic.TurnDealt += (_, _, _) => knobs.ForceNextRoll = 1);
        Board.Play(MatchBoardFixture.Descriptor(setup, room, UserId));
        Assert.True(Board.RunUntil(() => Board.Handler.GetLocalPlayer()?.playerCurrentStat == Ludo.Game.Board.Seat.Player.PlayerStat.TURN, 90, Board.PlayLocalSeat),
            "the local turn should come");
        nearTheEnd?.Invoke();
        Board.Codec.SetBoardTo();
        Assert.True(Board.RunUntil(() => Host.ActiveScene == GameOverScene.Name, 240, Board.PlayLocalSeat), "the match should end");
        Host.Step(2);
        return TempGameoverHandler.Instance!.matchResultData!;
    }

    /// <summary>Pumps until the deal's event has been answered to the game <paramref name="count"/> times.</summary>
    public void AwaitDealReplies(int count) =>
        Assert.True(Host.RunUntil(() => Backend.Answered.Count(k => k == AdMatchCompleteDealEvent) >= count),
            "the deal's reply should arrive");

    public const string AdMatchCompleteDealEvent = Ludo.Game.Ads.AdMatchCompleteDeal.WatchedEvent;

    public void Dispose()
    {
        GameServer.Reset();
        Board.Dispose();
        _ads.Dispose();
    }
}
