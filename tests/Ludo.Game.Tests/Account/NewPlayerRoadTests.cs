using Ludo.Game.Store.Quests;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Server;
using Ludo.Server.Match;
using Ludo.Game.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The road a new player walks, in one piece, against the real server on a loopback port whose clock moves with the
/// manual one: the program's own start-up (splash, landing, art download) on a fresh data folder, the language and the
/// terms, the board tutorial, the first matches and their reward, restarts, an online match against the server's bots,
/// the result, the profile and the leaderboards, a purchase, and a last restart that keeps all of it.
/// </summary>
public sealed class NewPlayerRoadTests : IDisposable
{
    private const string Selection = BoardSelectionScreenHandler.PanelName + "/Panel/Body/";

    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private readonly LoopbackServer _net;
    private readonly LudoServerHost _server;
    private readonly HeadlessHost _host;
    private readonly string _url;

    // The board may be set near its end and every roll be a 1, so that a match against the bots ends within the test.
    private readonly MatchTestKnobs _knobs = new() { AcceptCheatPackets = true };

    public NewPlayerRoadTests()
    {
        _net = new LoopbackServer("ludo-road-", 540, 960, _clock, repositoryContent: true);
        (_host, _server, _url) = (_net.Host, _net.Server, _net.Url);
        _server.Services.Matches.KnobsForTests = _ => _knobs;
    }

    public void Dispose()
    {
        GameServer.Reset();
        _net.Dispose();
    }

    private static PlayerStats Stats => PlayerStats.Shared;

    private string UserId => GameServer.Backend!.Authentication.UserId!;

    private (long coins, long gems) ServerWallet
    {
        get
        {
            var w = _server.Services.Wallets.Get(UserId);
            return (w.coins, w.gems);
        }
    }

    /// <summary>The wallet on screen is the server's, a day of quests that a match completed included, quests opened or not.</summary>
    private void AssertWalletsAgree(string step)
    {
        var w = _server.Services.Wallets.Get(UserId);
        Assert.True((w.coins, w.gems, w.tickets) == (Stats.coins, Stats.gems, Stats.tickets),
            $"{step}: the server holds {w.coins} coins, {w.gems} gems, {w.tickets} tickets; the screen {Stats.coins}, {Stats.gems}, {Stats.tickets}");
    }

    private bool QuestDayPaid => _server.Services.Quests.TodaysQuest(UserId)["DailyQuest"]!["isDayComplete"]!.GetValue<bool>();

    private string LogTail() => string.Join("\n", _host.Log.Select(l => l.type + " " + l.text).Where(t => !t.Contains("localRotation")).TakeLast(40));

    private bool Shown(string path) => _host.Find(path)?.activeInHierarchy == true;

    private bool Reaches(string scene) => _net.Host.RunUntil(() => _host.ActiveScene == scene);

    /// <summary>The program's start as the desktop program makes it, with its server already up, then its first scene.</summary>
    private void StartProgram()
    {
        // Loopback answers come well within the splash's two-second limits when a frame is a millisecond.
        _host.FrameTime = 0.001f;
        GameStartup.BeginProgram();
        GameServer.Configure(_url);
        GameScenes.RegisterAll();
        GameStartup.LaunchRunServices();
        _host.LoadScene(SplashScene.Name);
    }

    private void Restart()
    {
        PlayerPrefs.Save();
        _host.Restart();
        StartProgram();
    }

    private object? _rolledFor;

    // The local seat as a quick player: rolls when asked, takes the first lit peg.
    private void PlayLocalSeat(GameplayManager manager)
    {
        var local = manager.matchPlayerHandler?.GetLocalPlayer();
        if (local is null || manager.cloudClickBlocker is { activeSelf: true }) return;
        if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT)
        {
            if (ReferenceEquals(_rolledFor, local.turnData)) return;
            _rolledFor = local.turnData;
            _host.TapControl(SeatViewBuilder.RollButtonName(0));
        }
        else if (local.pegsList.FirstOrDefault(p => p.isHighlighting) is { pegClick: { } click })
            _host.Tap(click.gameObject.transform.GetPath());
    }

    /// <summary>From the lobby's open two-seat board selection: Play, the bots fill the seat, and the match is played to its end.</summary>
    private GameOverData PlayMatchFromSelection()
    {
        _host.FrameTime = 1f / 60f;
        Assert.True(_net.Host.RunUntil(() => Shown(BoardSelectionScreenHandler.PanelName)), "the board selection should be open: " + LogTail());
        CloseLobbyPopups();
        long before = Stats.coins;
        _host.TapControl(Selection + "PlayButton");
        Assert.True(_net.Host.RunUntil(() => _server.Services.Matchmaking.IsSearching(UserId)), "the server should search: " + LogTail());
        Assert.True(Stats.coins < before, "the entry fee is taken");
        Assert.Equal(ServerWallet.coins, Stats.coins);
        _clock.Advance(new MatchmakingSettings().BotFillDelay);
        Assert.True(_net.Host.RunUntil(() => _host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match board should open");

        var manager = GameObject.FindObjectOfType<GameplayManager>()!;
        _rolledFor = null;
        Assert.True(_net.RunUntil(() => manager.matchPlayerHandler?.GetLocalPlayer()?.playerCurrentStat == Player.PlayerStat.TURN, 90, () => PlayLocalSeat(manager)),
            "the local turn should come");
        manager.rtPacketHandler!.SetBoardTo();
        Assert.True(_net.RunUntil(() => _host.ActiveScene == GameOverScene.Name, 240, () =>
        {
            _knobs.ForceNextRoll ??= 1;
            PlayLocalSeat(manager);
        }), "the match should end");
        _knobs.ForceNextRoll = null;
        _host.Step(2);
        var record = TempGameoverHandler.Instance!.matchResultData!;
        // The result screen's wallet is the server's after the match, a day of quests that the match completed included.
        AssertWalletsAgree("the result screen");
        Assert.Equal(ServerWallet.coins, record.coins.current);
        return record;
    }

    /// <summary>Continues from the result screen through what it offers, and says whether it offered the first-matches reward.</summary>
    private bool LeaveResult()
    {
        _host.Advance(0.6f);
        string layout = Shown(GameOverScene.WinnerName) ? GameOverScene.WinnerName
            : Shown(GameOverScene.RunnerUpName) ? GameOverScene.RunnerUpName : GameOverScene.LoseName;
        _host.TapControl(layout + "/" + GameOverScene.ContinueName);
        // What follows the result waits on the server's answers: half a second at a time, the sockets running.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (_host.ActiveScene == GameOverScene.Name && waited.Elapsed < LoopbackServer.Patience)
        {
            _net.Pass(0.5f);
            if (Shown(GameOverScene.FtueName + "/Panel")) return true;
            if (Shown(GameOverScene.DealPanelName + "/closeButton")) _host.TapControl(GameOverScene.DealPanelName + "/closeButton");
            else if (Shown(GameOverScene.LevelUpName + "/Panel/" + GameOverScene.ContinueName)) _host.TapControl(GameOverScene.LevelUpName + "/Panel/" + GameOverScene.ContinueName);
            else if (Shown(GameOverScene.RateUsName + "/Panel/CloseButton")) _host.TapControl(GameOverScene.RateUsName + "/Panel/CloseButton");
            else if (AdPlaceholderScreen.Showing is { } ad) ad.Close();
        }
        return false;
    }

    /// <summary>What the lobby opens by itself over its home (the new-updates notice, the due daily spin), closed as a player closes them.</summary>
    private void CloseLobbyPopups() => Ludo.Game.Tests.Support.LobbyOwnPopups.Close(_host, collectSocialReward: true);

    /// <summary>The lobby's popups, then the board selection the lobby reopens after a match (its dim covers the home's buttons).</summary>
    private void CloseLobbyPanels()
    {
        CloseLobbyPopups();
        if (Shown(BoardSelectionScreenHandler.PanelName))
        {
            _host.PressBack();
            _host.Advance(0.5f);
        }
    }

    private void OpenTwoSeatSelection()
    {
        _host.FrameTime = 1f / 60f;
        // The lobby opens the entry played, and then its own popups, once the server's betting blocks have come.
        Assert.True(_net.Host.RunUntil(() => Ludo.Game.Lobby.Lobby.instance?.isLobbyDataReady == true), "the lobby should have its betting blocks: " + LogTail());
        _host.Advance(1f);
        CloseLobbyPopups();
        if (!Shown(BoardSelectionScreenHandler.PanelName)) _host.TapControl(LobbyScene.TwoPlayerEntryName);
    }

    [Fact]
    public void A_new_player_walks_from_a_fresh_start_to_a_kept_purchase_and_the_game_and_the_server_agree_on_the_way()
    {
        // ---- a fresh start: the language, the terms, then the board tutorial ----
        StartProgram();
        Assert.True(_net.Host.RunUntil(() => Shown(LandingScene.LanguagePickerName)), "the language picker should show");
        _host.Step(30);
        _host.TapControl("ContinueButton");
        Assert.True(_net.Host.RunUntil(() => PopUpManager.Instance?.currentPopup is { } p && p.gameObject.activeInHierarchy), "the terms should show");
        // The terms take an answer once they have grown in.
        _host.Advance(0.5f);
        _host.Tap(ScreenPoints.Of(PopUpManager.Instance!.currentPopup!.button1!)!.Value);
        Assert.True(Reaches(TutorialScene.Name), $"a new player goes to the tutorial, not {_host.ActiveScene}");
        // The program's art handler started from the server, as the desktop program starts it.
        Assert.NotNull(AssetBundleHandler.instance);

        _host.FrameTime = 1f / 60f;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(_net.Host.RunUntil(() => Shown(TutorialScene.TapButtonName)), "the tap prompt should show");
            _host.TapControl(TutorialScene.TapButtonName);
        }
        Assert.True(_net.Host.RunUntil(() => Shown(TutorialScene.RewardPanelName)), "the tutorial's reward should show");
        _host.Advance(TutorialManager.PanelTime + 0.05f);
        _host.TapControl(TutorialScene.RewardOkName);
        Assert.True(Reaches(LobbyScene.Name), "the lobby should follow the tutorial");
        AssertWalletsAgree("the lobby after the tutorial");
        Assert.Equal(Ludo.Protocol.TutorialProgress.BoardTutorialDone, _server.Services.Tutorials.GetProgress(UserId));

        // ---- the first matches: one right after the tutorial, one after a restart, whose result offers the reward ----
        OpenTwoSeatSelection();
        PlayMatchFromSelection();
        Assert.False(LeaveResult(), "the reward is for after the hints of the first matches");
        Assert.True(Reaches(LobbyScene.Name));
        AssertWalletsAgree("the lobby after the first match");

        Restart();
        Assert.True(Reaches(LobbyScene.Name), $"a restart after the tutorial opens the lobby, not {_host.ActiveScene}");
        Assert.Equal(Ludo.Protocol.TutorialProgress.BoardTutorialDone, GameKeys.tutorialProgress);
        OpenTwoSeatSelection();
        PlayMatchFromSelection();
        Assert.True(LeaveResult(), "the first matches end with their reward");
        _host.TapControl(GameOverScene.FtueName + "/Panel/ClaimButton");
        Assert.True(_net.Host.RunUntil(() => _host.ActiveScene == LandingScene.Name || _host.ActiveScene == LobbyScene.Name));
        Assert.True(Reaches(LobbyScene.Name), $"the claimed reward leads through the landing to the lobby, not {_host.ActiveScene}");
        AssertWalletsAgree("the lobby after the first matches' reward");
        Assert.Equal(Ludo.Protocol.TutorialProgress.FirstMatchesDone, GameKeys.tutorialProgress);
        Assert.Equal(Ludo.Protocol.TutorialProgress.FirstMatchesDone, _server.Services.Tutorials.GetProgress(UserId));
        // The reward's achievement, unlocked once the server took the first matches' end.
        Assert.Equal(1, PlayerPrefs.GetInt(Ludo.Game.Match.GameoverScreenHandler.AchievementUnlockedKey, 0));

        // ---- a restart opens the lobby, not the tutorial ----
        Restart();
        Assert.True(Reaches(LobbyScene.Name), $"a restart after the reward opens the lobby, not {_host.ActiveScene}");
        Assert.Equal(Ludo.Protocol.TutorialProgress.FirstMatchesDone, GameKeys.tutorialProgress);
        Assert.DoesNotContain(_host.Log, l => l.text.Contains("Preference '" + GameKeys.TUTORIAL_COMPLETE + "'"));

        // ---- an online match against the server's bots, played to its end, and its result ----
        OpenTwoSeatSelection();
        PlayMatchFromSelection();
        LeaveResult();
        Assert.True(Reaches(LobbyScene.Name));
        _host.Advance(3f);
        // The three matches completed the first day's quests: the server paid it with the last, and the wallet on screen
        // holds it without the quests being opened.
        Assert.True(QuestDayPaid, "the three matches should complete the day's quests");
        AssertWalletsAgree("the lobby after the match that completed the day");
        Assert.Equal(Stats.coins.ToString(CultureInfo.InvariantCulture), _host.ReadText(LobbyScene.CoinsName + "/Amount"));

        // ---- the profile and the leaderboards ----
        CloseLobbyPanels();
        _host.Tap(LobbyAccountButtons.ProfileButtonName);
        var profile = _host.FindComponent<PlayerProfileUI>(nameof(PlayerProfileUI))!;
        Assert.True(profile.IsShowing);
        Assert.Equal(UserId, _host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/PlayerId"));
        // The server recorded each finished match: three played.
        Assert.True(_net.Host.RunUntil(() => _host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/Row2/Value").EndsWith("/3", StringComparison.Ordinal)),
            "the profile should show the three matches played");
        // The only player on this server, first of the world since its first match: its best rank is 1.
        Assert.Equal("1", _host.ReadText($"{nameof(PlayerProfileUI)}/Panel/Body/Row1/Value"));
        _host.PressBack();
        _host.Advance(0.5f);

        _host.TapControl(LobbyScene.LeaderboardButtonName);
        var board = _host.FindComponent<LeaderBoardPlayerHandler>(LeaderBoardScreenBuilder.ScreenName)!;
        Assert.True(_net.Host.RunUntil(() => board.My_Rank_Text!.text is { Length: > 0 } rank && rank != "0"), "the own rank should come");
        // The only player on this server is first of the world.
        Assert.Equal("1", board.My_Rank_Text!.text);
        // The world board ranks by total earnings, which the matches' prizes raised.
        Assert.True(_server.Services.Profiles.Get(UserId).TotalEarnings > 0);
        Assert.Equal(_server.Services.Profiles.Get(UserId).TotalEarnings, Stats.totalEarnings);
        _host.TapControl(LeaderBoardScreenBuilder.CloseName);
        _host.Step(2);

        // ---- a purchase: a chat pack for coins, paid on the server and the pack the player's ----
        var purchaser = GameObject.FindObjectOfType<ItemPurchaser>(includeInactive: true)!;
        long coinsBefore = Stats.coins;
        const string pack = "text_banter";
        bool bought = false;
        if (coinsBefore < 1500)
        {
            // The prizes so far fall short of the pack: the server's wallet is topped up as a grant would; the purchase's
            // reply brings the wallet as the server has it.
            using var c = _server.Services.Database.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE wallets SET coins = coins + 1500 WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$p", UserId);
            cmd.ExecuteNonQuery();
        }
        long serverBefore = ServerWallet.coins;
        purchaser.Purchase(pack, ItemPurchaser.CoinsCurrency, _ => bought = true);
        Assert.True(_net.Host.RunUntil(() => bought), "the purchase should be answered");
        Assert.Equal(serverBefore - 1500, Stats.coins);
        AssertWalletsAgree("the purchase");
        Assert.Contains(pack, _server.Services.Profiles.Owned(UserId, "TEXT"));

        // ---- the quests, opened only after the purchase set the wallet from the server's figures: the claim shows the
        // day's reward and adds nothing ----
        Assert.True(_net.Host.RunUntil(() => DayCompleteMessage.Shared._DayCompleteMessage?.DayComplete is { Length: > 0 }),
            "the day's completion should have been pushed");
        var dayReward = _server.Services.Quests.TodaysQuest(UserId)["DailyQuest"]!["REWARD"]!;
        CloseLobbyPopups();
        // What is still open over the lobby's home (the leaderboards' screen, the board selection the lobby reopened
        // after the match): the back key closes each, leading home, to the quests.
        for (int i = 0; i < 3 && (Shown(BoardSelectionScreenHandler.PanelName) || Shown(LeaderBoardScreenBuilder.ScreenName)); i++)
        {
            _host.PressBack();
            _host.Advance(0.5f);
        }
        Assert.True(Shown(LobbyScene.QuestButtonName), "the lobby's home should show its quests");
        _host.TapControl(LobbyScene.QuestButtonName);
        Assert.True(_net.Host.RunUntil(() => DailyQuestUI.Current is { _claimPopup.activeSelf: true }), "the claim should show: " + LogTail());
        Assert.Equal(((int)dayReward["COINS"]!).ToString(CultureInfo.InvariantCulture), DailyQuestUI.Current!.RewardCoins_Text!.text);
        // The back key closes the claim, then the quests.
        _host.PressBack();
        _host.Advance(0.5f);
        _host.PressBack();
        _host.Advance(3f);
        AssertWalletsAgree("the quests' claim after the purchase");
        Assert.Equal(Stats.coins.ToString(CultureInfo.InvariantCulture), _host.ReadText(LobbyScene.CoinsName + "/Amount"));

        // ---- a last restart keeps all of it ----
        var kept = ServerWallet;
        Restart();
        Assert.True(Reaches(LobbyScene.Name), $"the last restart opens the lobby, not {_host.ActiveScene}");
        _host.Advance(3f);
        Assert.Equal(kept, ((long)Stats.coins, (long)Stats.gems));
        AssertWalletsAgree("the last restart");
        Assert.Equal(Ludo.Protocol.TutorialProgress.FirstMatchesDone, GameKeys.tutorialProgress);
        Assert.Contains(pack, ChatData.Text.ownedPacks);
    }
}
