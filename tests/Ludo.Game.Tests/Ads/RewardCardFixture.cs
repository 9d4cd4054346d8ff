using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.SecondAds;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Support;
using Ludo.Server.Economy;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// "MatchBoard" of a match that the real server's matchmaking made against its bots, for this device's
/// logged-in player (see <see cref="HomeFixture"/>: the log events are recorded on their way), with the
/// second ads SDK's manager running over the local SDK as the lobby leaves it, and the analytics SDK's
/// events kept. Frames move the server's clock with the game's, so pacing times agree on both sides.
/// </summary>
internal sealed class RewardCardFixture : IDisposable
{
    public const string Pouch = InGameStaticRewardAdHandler.RootName + "/" + InGameStaticRewardAdHandler.PouchName;
    public const string CloseAd = SecondAdsFixture.CloseButton;

    private readonly ServiceOverride _secondAds, _reachable, _analytics;
    private object? _rolledFor;

    public HomeFixture Home { get; }
    public LocalSecondAdsSdk Sdk { get; } = new() { LoadSeconds = 0.5f, CountdownSeconds = 3 };
    public LocalAnalyticsSdk Analytics { get; } = new();
    public List<AnalyticsSdkEntry> Events { get; } = new();
    public HeadlessHost Host => Home.Host;
    public GameplayManager? Manager { get; private set; }
    public PlayerStats Stats => PlayerStats.Shared;

    /// <summary>What the game's reachability check says.</summary>
    public bool Online { get; set; } = true;

    public InGameStaticRewardAdHandler Card => Assert.IsType<InGameStaticRewardAdHandler>(Manager!._InGameStaticRewardAdHandler);

    public bool PouchShown => Host.Find(Pouch)?.activeInHierarchy == true;

    public string CardsText => Card.AvailableText!.text;

    public Wallet ServerWallet => Home.Server.Services.Wallets.Get(Home.UserId);

    /// <param name="login">Changes the login reply's script data before the game takes it.</param>
    public RewardCardFixture(Action<JsonObject>? login = null)
    {
        _secondAds = ServiceOverride.Of(() => SecondAdsServices.Current, (ISecondAdsSdk)Sdk);
        _reachable = ServiceOverride.Of(() => AdServices.InternetReachable, () => Online);
        _analytics = ServiceOverride.Of(() => AnalyticsSdkServices.Current, (IAnalyticsSdk)Analytics);
        Analytics.Recorded += e => Events.Add(e);
        Home = new HomeFixture(login: false);
        try
        {
            SdkAnalytics.StartSdk();
            var reply = JsonNode.Parse(Home.Login().JSONString)!.AsObject();
            login?.Invoke(reply["scriptData"]!.AsObject());
            Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
            // The lobby starts the second SDK's manager, which outlives it and keeps an interstitial loaded.
            new GameObject(nameof(SecondAdsManager)).AddComponent<SecondAdsManager>();
            Host.Step();
            Host.Advance(Sdk.LoadSeconds + 0.1f);
            Assert.True(SecondAdsManager.Instance!.IsInterstitialLoaded, "the second SDK should have an interstitial loaded");
            SceneManager.Register(MatchBoardScene.Name, () => Manager = MatchBoardScene.Create());
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Searches the block (1: two seats, 2: four), lets the server's bots fill it and loads the match scene.</summary>
    /// <param name="matchType">Played as if the match were of this type (2: a private table).</param>
    public Lobby.Match Play(int betBlockId, int? matchType = null)
    {
        var mm = MatchMaking.Launch();
        mm.currentMatchDetail = null;
        int answered = Home.Backend.Answered.Count(k => k == MatchMaking.SHORT_CODE_MatchMake);
        mm.RequestMatchmaking(MakeMatchAttributes.For(betBlockId, classic: true));
        Assert.True(Home.AwaitNetwork(() => Home.Backend.Answered.Count(k => k == MatchMaking.SHORT_CODE_MatchMake) > answered),
            "the search should be answered");
        Home.Clock.Advance(Home.BotFill);
        Assert.True(Home.AwaitNetwork(() => mm.currentMatchDetail is not null), "the server's bots should fill the match");
        var match = mm.currentMatchDetail!;
        if (matchType is { } type) match.matchData!.MatchType = type;
        GameKeys.isClassicSelected = true;
        Host.LoadScene(MatchBoardScene.Name);
        Home.Net.KeepServerClockWithHost();
        Assert.True(RunUntil(() => Manager!.gameplayStat == GameplayManager.GameplayStat.PLAY, 60), "play should begin");
        // Touches reach the HUD once the clouds have opened.
        Assert.True(RunUntil(() => !Manager!.cloudClickBlocker!.activeSelf, 3), "the clouds should open");
        return match;
    }

    /// <summary>
    /// Runs frames, the server's clock moving with the game's and the local seat played, until the condition
    /// holds or <paramref name="maxSeconds"/> of game time passed (see <see cref="LoopbackServer.RunUntil"/>).
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Home.Net.RunUntil(condition, maxSeconds, PlayLocalSeat);

    /// <summary>Waits for a reply with the game's clock all but stopped.</summary>
    public bool AwaitNetwork(Func<bool> condition) => Home.AwaitNetwork(condition);

    /// <summary>Taps the pouch, sits out the interstitial's countdown and closes it.</summary>
    public void WatchCard()
    {
        Host.TapControl(Pouch);
        Assert.NotNull(AdPlaceholderScreen.Showing);
        Assert.True(RunUntil(() => AdPlaceholderScreen.Showing?.CountdownEnded == true, Sdk.CountdownSeconds + 1), "the interstitial's countdown should end");
        Host.TapControl(CloseAd);
    }

    // Rolls when asked and takes the first lit peg, so that the server never plays the seat for us.
    private void PlayLocalSeat()
    {
        var local = Manager?.matchPlayerHandler?.GetLocalPlayer();
        if (local is null || Manager!.cloudClickBlocker is { activeSelf: true } || Host.Find(CloseAd)?.activeInHierarchy == true) return;
        if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT)
        {
            if (ReferenceEquals(_rolledFor, local.turnData)) return;
            _rolledFor = local.turnData;
            Host.TapControl(SeatViewBuilder.RollButtonName(0));
        }
        else if (local.pegsList.FirstOrDefault(p => p.isHighlighting) is { pegClick: { } click })
            Host.Tap(click.gameObject.transform.GetPath());
    }

    public void Dispose()
    {
        GameKeys.isClassicSelected = false;
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.None;
        Home?.Dispose();
        _analytics.Dispose();
        _reachable.Dispose();
        _secondAds.Dispose();
    }
}
