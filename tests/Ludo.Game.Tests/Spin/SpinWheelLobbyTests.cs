using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Notifications;
using Ludo.Game.Store;
using Ludo.Game.Store.Spin;
using Ludo.Game.Tests.Content;
using Ludo.Game.Tests.Home;
using static Ludo.Game.Tests.Spin.SpinKit;

namespace Ludo.Game.Tests.Spin;

/// <summary>The wheel as the player meets it: the lobby's button and panel against the real server, taps and the back key.</summary>
public sealed class SpinWheelLobbyTests
{
    private static Button OfferButton(string name) =>
        Wheel.AdSpinWheelPopUp!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.name == name);

    private static IReadOnlyList<string> Screens => GameQuitAnalytics.instance.CurrentScreen;

    [Fact]
    public void A_free_spin_from_the_lobby_button_pays_once_reports_the_prize_reminds_of_the_next_spin_and_shares()
    {
        using var notes = new RecordedLocalNotifications(DateTimeOffset.UtcNow);
        using var f = LoggedIn(o => o with { SpinPicker = _ => 11 });
        OpenQuietLobby(f);
        var prize = DailySpinReward.Shared.DailySpinRewards![0].FreeSpinRewardValue![11];
        long local = Local(prize.type!);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        Assert.True(LobbyButton.FreeSpinInfobag!.activeSelf, "a new player's free spin is due");

        Tap(f, LobbyButton);
        Assert.True(WheelOpen);
        Assert.Equal("SpinWheel", Screens[^1]);
        Assert.Equal(Localization.Translate(SpinWheelAnimationController.SpinButtonKey), Wheel.StartSpinLabel!.text);
        Assert.Equal(Localization.Translate("key_spin_title"), f.Host.ReadText(SpinWheelPanel.PanelName + "/Panel/TitleBar/Title"));

        // Two quick presses, and a reply that takes its time: the wheel turns and reminds of nothing until it has the number.
        f.Backend.Hold.Add(SpinWheelAnimationController.SpinEvent);
        var start = ScreenPoints.Of(Wheel.StartSpinBtn!.gameObject)!.Value;
        f.Host.QuickTap(start);
        f.Host.QuickTap(start);
        Assert.True(f.RunUntil(() => f.Backend.Held.Count == 1), "the spin's reply should arrive");
        f.Host.Advance(3 * SpinWheelAnimationController.LoopPassSeconds);
        Assert.True(Wheel.IsWheelSpinning);
        // The lobby's free-reward reminders are its own; the wheel's is the spin's.
        bool SpinReminder(ScheduledNotification n) => n.id == (int)Ludo.Game.Content.Notifications.LocalNotificationHandler.e_NotificationEventType.DailySpin;
        Assert.DoesNotContain(notes.Service.Scheduled, SpinReminder);
        f.Backend.Release();
        RunSpinToPrize(f);
        Assert.Equal(1, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));

        var reminder = Assert.Single(notes.Service.Scheduled, SpinReminder);
        Assert.Equal((int)Ludo.Game.Content.Notifications.LocalNotificationHandler.e_NotificationEventType.DailySpin, reminder.id);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS),
            DateTimeOffset.Parse(reminder.due, CultureInfo.InvariantCulture));
        Assert.Equal(Localization.Translate(GameKeys.LOCAL_NOTIFICATION_DAILY_SPIN_TITLE), reminder.title);
        Assert.Equal(Localization.Translate(GameKeys.LOCAL_NOTIFICATION_DAILY_SPIN), reminder.message);

        Tap(f, Wheel.ShareBtn!);
        Assert.Equal(Localization.Translate(DailySpinHandler.ShareKey).Replace("{x}", GameKeys.SHARE_GAME_LINK), f.Host.Clipboard.GetText());
        Assert.Contains(GameKeys.SHARE_GAME_LINK, f.Host.Clipboard.GetText());

        var collect = ScreenPoints.Of(Wheel.CollectBtn!.gameObject)!.Value;
        f.Host.QuickTap(collect);
        f.Host.QuickTap(collect);
        Assert.Equal(local + prize.value, Local(prize.type!));
        var earned = Assert.Single(Reports(e_Sdk_default_events.earn_virtual_currency.ToString()));
        Assert.Equal((prize.type == "undo" ? "tickets" : prize.type, prize.value, "spinwheel"),
            ((string?)earned.parameters["virtual_currency_name"], Convert.ToInt32(earned.parameters["value"]), (string?)earned.parameters["source_of_income"]));
        Assert.Empty(Reports("Ad_Watched")); // a free spin is no video
        f.Host.Advance(SpinWheelAnimationController.CollectSeconds + 0.1f);
        Assert.False(Wheel.WinnerPopUp!.activeSelf);
        Assert.Equal("SpinWheel", Screens[^1]);

        // No video can be shown: the close button closes the wheel, and the button counts down to the next spin.
        Tap(f, Wheel.CrossBtn!);
        Assert.False(WheelOpen);
        Assert.DoesNotContain("SpinWheel", Screens);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        f.Host.Step();
        Assert.True(LobbyButton.FreeSpinTime_Text!.gameObject.activeSelf);
        Assert.StartsWith("23H:59M:", LobbyButton.FreeSpinTime_Text.text);
        Assert.Equal(local + prize.value, Local(prize.type!));
    }

    // A second Collect press on the same prize (one already on its way when the button turned off, or one
    // after the popup closed) adds nothing: not to the wallet, not to the lobby's counter.
    [Theory]
    [InlineData(4, "coins")]
    [InlineData(7, "gems")]
    public void A_second_collect_on_the_same_prize_adds_nothing_to_the_wallet_on_screen(int segment, string kind)
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => segment });
        OpenQuietLobby(f);
        var prize = DailySpinReward.Shared.DailySpinRewards![0].FreeSpinRewardValue![segment];
        Assert.Equal(kind, prize.type);
        long before = Local(kind);
        Tap(f, LobbyButton);
        Tap(f, Wheel.StartSpinBtn!);
        RunSpinToPrize(f);

        Tap(f, Wheel.CollectBtn!);
        Wheel.CollectBtn!.onClick.Invoke();
        f.Host.Advance(SpinWheelAnimationController.CollectSeconds + 0.1f);
        Assert.False(Wheel.WinnerPopUp!.activeSelf);
        Wheel.OnClickCollect();
        f.Host.PressBack();
        f.Host.Advance(3);

        Assert.Equal(before + prize.value, Local(kind));
        Assert.Equal(WalletOf(f, kind), Local(kind));
        string counter = kind == "coins" ? LobbyScene.CoinsName : LobbyScene.GemsName;
        Assert.Equal((before + prize.value).ToString(CultureInfo.InvariantCulture), f.Host.ReadText(counter + "/Amount"));
        Assert.Single(Reports(e_Sdk_default_events.earn_virtual_currency.ToString()));
    }

    // Experience has no event of its own: the prize's collect redraws the lobby's experience at once.
    [Fact]
    public void An_experience_prize_shows_on_the_lobbys_card_as_it_is_collected()
    {
        int segment = 0;
        using var f = LoggedIn(o => o with { SpinPicker = _ => segment });
        OpenQuietLobby(f);
        var prizes = DailySpinReward.Shared.DailySpinRewards![0].FreeSpinRewardValue!;
        segment = prizes.FindIndex(p => p.type == "xp");
        Assert.True(segment >= 0, "the free wheel has an experience segment");
        var stats = PlayerStats.Shared;
        long before = stats.xp;
        Tap(f, LobbyButton);
        Tap(f, Wheel.StartSpinBtn!);
        RunSpinToPrize(f);
        Tap(f, Wheel.CollectBtn!);

        long xp = before + prizes[segment].value;
        Assert.Equal(xp, Local("xp"));
        Assert.Equal(WalletOf(f, "xp"), xp);
        Assert.Equal((xp - stats.levelXPMin).ToString(CultureInfo.InvariantCulture) + "/"
                     + (stats.levelXPMax - stats.levelXPMin).ToString(CultureInfo.InvariantCulture), Ludo.Game.Lobby.Lobby.instance!.CurrentXP_Text!.text);
    }

    [Fact]
    public void Without_a_free_spin_the_back_key_offers_the_video_spin_once_per_opening_and_then_closes_with_the_exit_interstitial()
    {
        using var f = LoggedIn();
        OpenQuietLobby(f);
        SetFreeSpinDue(false);
        VideosReady(f);
        f.Interstitials.Clear();
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        var ad = DailySpinReward.Shared.DailySpinRewards![0].AdSpinRewardValue!;

        Tap(f, LobbyButton);
        f.Host.PressBack();
        Assert.True(WheelOpen);
        Assert.True(Wheel.AdSpinWheelPopUp!.activeSelf);
        Assert.Equal("AdSpinWheelPopUp", Screens[^1]);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => FormatingUtility.minifyLong(ad[i].value)), Wheel.RewardValue_Text.Select(t => t.text));
        Assert.Equal(Localization.Translate(GameKeys.FREE_SPIN_TEXT), Wheel.StartSpinLabel!.text);
        Assert.Empty(f.Interstitials.Placements);

        f.Host.PressBack();
        Assert.False(WheelOpen);
        f.Host.Advance(IntestitialAdsHandler.ShowDelaySeconds + 0.1f);
        Assert.Equal([IntestitialAdsHandler.e_AdPlacement.Exit_SpinWheel], f.Interstitials.Placements);
        Assert.DoesNotContain("AdSpinWheelPopUp", Screens);
        f.Interstitials.CloseInterstitial();
        f.Interstitials.Unpace();
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);

        // The next opening offers it again; "no, thanks" closes the same way.
        Tap(f, LobbyButton);
        f.Host.PressBack();
        Assert.True(Wheel.AdSpinWheelPopUp!.activeSelf);
        Tap(f, OfferButton("SkipAdBtn"));
        Assert.False(WheelOpen);
        f.Host.Advance(IntestitialAdsHandler.ShowDelaySeconds + 0.1f);
        Assert.Equal(2, f.Interstitials.Placements.Count);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain("AdSpinWheelPopUp", Screens);
        Assert.Equal(0, f.Backend.Sent.Count(k => k is SpinWheelAnimationController.SpinEvent or SpinWheelAnimationController.AdWatchedEvent));
    }

    [Fact]
    public void After_the_days_free_spin_the_button_counts_down_to_the_next_and_the_video_spin_shows_its_own_segments_before_it_turns()
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => 4 });
        OpenQuietLobby(f);
        VideosReady(f);
        var table = DailySpinReward.Shared.DailySpinRewards![0];
        static List<string> Shown(IEnumerable<int> values) => values.Take(12).Select(v => FormatingUtility.minifyLong(v)).ToList();
        var free = Shown(table.FreeSpinRewardValue!.Select(v => v.value));
        var ad = Shown(table.AdSpinRewardValue!.Select(v => v.value));
        Assert.NotEqual(free, ad);
        IEnumerable<string> Labels() => Wheel.RewardValue_Text.Select(t => t.text);

        Tap(f, LobbyButton);
        Assert.True(Wheel.IsFreeSpin);
        Assert.Equal(free, Labels());
        Tap(f, Wheel.StartSpinBtn!);
        RunSpinToPrize(f);
        Tap(f, Wheel.CollectBtn!);
        f.Host.Advance(SpinWheelAnimationController.CollectSeconds + 0.1f);

        // The spin is used: the wheel shows what the video's spin pays from, and a greyed button says the spin is
        // used and counts down to the next one, a second at a time.
        Assert.Equal(ad, Labels());
        var start = Wheel.StartSpinBtn!;
        Assert.True(start.gameObject.activeInHierarchy);
        Assert.False(start.interactable);
        string heading = Localization.Translate(SpinWheelAnimationController.NextSpinKey) + "\n";
        string first = Wheel.StartSpinLabel!.text;
        Assert.StartsWith(heading + "23H:59M:", first);
        f.Host.Advance(2.05f);
        Assert.StartsWith(heading, Wheel.StartSpinLabel.text);
        Assert.NotEqual(first, Wheel.StartSpinLabel.text);
        int sent = f.Backend.Sent.Count;
        Tap(f, start);
        f.Host.Step(3);
        Assert.Equal(sent, f.Backend.Sent.Count);

        // The video's offer, the video and the turn all show the video spin's segments, the ones it pays from.
        f.Host.PressBack();
        Assert.True(Wheel.AdSpinWheelPopUp!.activeSelf);
        Assert.Equal(ad, Labels());
        Tap(f, OfferButton("WatchAdBtn"));
        Assert.Equal(ad, Labels());
        f.Interstitials.FinishRewardedVideo(rewarded: true);
        Assert.Equal(ad, Labels());
        RunSpinToPrize(f);
        Assert.Equal(ad, Labels());
        Assert.Equal(table.AdSpinRewardValue![4].value.ToString(CultureInfo.InvariantCulture), Wheel.RewardAmount_Text!.text);
    }

    [Fact]
    public void A_video_spin_past_the_days_cap_shows_the_failure_pays_nothing_and_the_video_is_not_offered_again()
    {
        using var f = LoggedIn(o => o with { AdSpinsPerDay = 1 });
        OpenQuietLobby(f);
        SetFreeSpinDue(false);
        VideosReady(f);
        Assert.Equal(1, DailySpinReward.Shared.FreeDailySpin!.adSpinsLeft);
        // The day's one ad spin is used elsewhere (another device) after this login.
        Assert.True(f.Server.Services.Spins.NoteAdWatched(f.UserId));
        Assert.True(f.Server.Services.Spins.Spin(f.UserId, 2).isSuccess);
        long coins = WalletOf(f, "coins"), local = PlayerStats.Shared.coins;

        Tap(f, LobbyButton);
        f.Host.PressBack();
        Tap(f, OfferButton("WatchAdBtn"));
        f.Interstitials.FinishRewardedVideo(rewarded: true);
        Assert.True(f.AwaitNetwork(() => Wheel.IsGotNumber), "the spin's reply should arrive");
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds + 0.2f);
        Assert.False(Wheel.WinnerPopUp!.activeSelf);
        Assert.Equal(Localization.Translate("key_spin_fail_msg"), PopUpManager.Instance!.currentPopup!.messageText!.text);
        Assert.Equal(Localization.Translate("key_spin_fail_msg_header"), PopUpManager.Instance.currentPopup.titleText!.text);
        PopUpManager.Instance.currentPopup.ButtonClicked(0);
        Assert.False(WheelOpen);
        Assert.Equal((coins, local), (WalletOf(f, "coins"), (long)PlayerStats.Shared.coins));

        // The reply said none are left: the next opening offers no video, and the back key closes the wheel.
        Assert.Equal(0, DailySpinReward.Shared.FreeDailySpin!.adSpinsLeft);
        Tap(f, LobbyButton);
        f.Host.PressBack();
        Assert.False(WheelOpen);
        Assert.False(Wheel.AdSpinWheelPopUp!.activeSelf);
    }

    public enum Video { Cancelled, Watched }

    [Theory]
    [InlineData(Video.Cancelled)]
    [InlineData(Video.Watched)]
    public void The_offered_video_mutes_the_music_under_the_loading_overlay_and_only_a_watched_one_spins(Video video)
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => 4 });
        OpenQuietLobby(f);
        SetFreeSpinDue(false);
        VideosReady(f);
        var music = SoundManager.Instance!.MusicAudioSource!;
        music.mute = false;
        var prize = DailySpinReward.Shared.DailySpinRewards![0].AdSpinRewardValue![4];
        long coins = PlayerStats.Shared.coins, gems = PlayerStats.Shared.gems, tickets = PlayerStats.Shared.tickets;
        long server = WalletOf(f, prize.type!), local = Local(prize.type!);
        int backActions = BackButtonHandler.Instance.BackButtonCount;

        Tap(f, LobbyButton);
        f.Host.PressBack();
        Tap(f, OfferButton("WatchAdBtn"));
        Assert.Equal(["Free_Spin"], f.Interstitials.RewardedShows);
        Assert.True(ActivityIndicator.Instance!.IsShowing);
        Assert.True(music.mute);
        Assert.Equal("SpinWheel_AD", Screens[^1]);
        Assert.False(Wheel.AdSpinWheelPopUp!.activeSelf);

        f.Interstitials.FinishRewardedVideo(rewarded: video == Video.Watched);
        Assert.False(ActivityIndicator.Instance.IsShowing);
        Assert.False(music.mute);
        Assert.False(Wheel.isSoundChnaged);
        Assert.DoesNotContain("SpinWheel_AD", Screens);
        if (video == Video.Cancelled)
        {
            f.Host.Step(10);
            Assert.DoesNotContain(f.Backend.Sent, k => k is SpinWheelAnimationController.SpinEvent or SpinWheelAnimationController.AdWatchedEvent);
            Assert.Empty(Reports(e_AdType.Watched.ToString()));
            // No second offer in this opening: the back key closes at once.
            f.Host.PressBack();
            Assert.False(WheelOpen);
            f.Host.Advance(IntestitialAdsHandler.ShowDelaySeconds + 0.1f);
            Assert.Empty(f.Interstitials.Placements);
            return;
        }

        var watched = Assert.Single(Reports(e_AdType.Watched.ToString()));
        Assert.Equal("Free_Spin", watched.parameters["Placement"]);
        Assert.Equal((PlayerStats.Shared.gems, PlayerStats.Shared.coins, PlayerStats.Shared.level),
            (Convert.ToInt32(watched.parameters["hc_balance"]), Convert.ToInt32(watched.parameters["sc_balance"]), Convert.ToInt32(watched.parameters["player_level"])));
        Assert.True(watched.parameters.ContainsKey("session_number"));
        RunSpinToPrize(f);
        Assert.Equal(prize.value.ToString(CultureInfo.InvariantCulture), Wheel.RewardAmount_Text!.text);
        var report = Assert.Single(InHouse("Ad_Watched"));
        string Won(string kind, long balance) => (prize.type == kind ? prize.value : 0) + "_" + balance;
        Assert.Equal(("Free_Spin", "Source", Won("coins", coins), Won("gems", gems), Won("undo", tickets)),
            (report.values["param1"], report.values["param10"], report.values["param14"], report.values["param15"], report.values["param16"]));

        Tap(f, Wheel.CollectBtn!);
        Assert.Equal(server + prize.value, WalletOf(f, prize.type!));
        Assert.Equal(local + prize.value, Local(prize.type!));
        Assert.Equal(1, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.AdWatchedEvent));
        Assert.Equal(1, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));

        // The video is used up: once the prize is in, the back key closes and leaves the lobby's back key as it was.
        f.Host.Advance(SpinWheelAnimationController.CollectSeconds + 0.1f);
        f.Host.PressBack();
        Assert.False(WheelOpen);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain("SpinWheel", Screens);
    }

    [Fact]
    public void A_finished_video_left_open_turns_the_wheel_and_shows_the_prize_only_once_the_player_closes_it()
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => 4 });
        OpenQuietLobby(f);
        SetFreeSpinDue(false);
        // The desktop's own video screen, with no scripted outcome: the player watches and closes it.
        var sdk = new LocalAdsMediationSdk();
        using var ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)sdk);
        VideosReady(f);
        sdk.Init(AdsMediationSettings.Current.appKey, AdsMediationSettings.Current.adUnits);
        f.Host.Step(2);
        var prize = DailySpinReward.Shared.DailySpinRewards![0].AdSpinRewardValue![4];
        long server = WalletOf(f, prize.type!);

        Tap(f, LobbyButton);
        f.Host.PressBack();
        Tap(f, OfferButton("WatchAdBtn"));
        Assert.NotNull(sdk.Showing);
        f.Host.Advance(sdk.VideoSeconds + 0.2f);
        Assert.True(sdk.Showing!.CountdownEnded);

        // The finished video stays on screen a while: nothing of the spin starts under it.
        f.Host.Advance(4f);
        Assert.NotNull(sdk.Showing);
        Assert.DoesNotContain(f.Backend.Sent, k => k is SpinWheelAnimationController.SpinEvent or SpinWheelAnimationController.AdWatchedEvent);
        Assert.False(Wheel.SpinClickParticle!.activeSelf);
        Assert.False(Wheel.WinnerPopUp!.activeSelf);

        f.Host.TapControl(AdPlaceholderScreen.CanvasName + "/Body/" + AdPlaceholderScreen.CloseButtonName);
        f.Host.Step(2);
        Assert.Null(sdk.Showing);
        Assert.True(Wheel.SpinClickParticle.activeSelf, "the wheel should turn once the video is gone");
        RunSpinToPrize(f);
        Assert.Equal(prize.value.ToString(CultureInfo.InvariantCulture), Wheel.RewardAmount_Text!.text);
        Tap(f, Wheel.CollectBtn!);
        Assert.Equal(server + prize.value, WalletOf(f, prize.type!));
    }

    [Fact]
    public void Without_network_before_the_video_the_notice_closes_the_wheel_and_the_next_opening_starts_without_the_offer()
    {
        using var f = LoggedIn();
        OpenQuietLobby(f);
        SetFreeSpinDue(false);
        VideosReady(f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        Tap(f, LobbyButton);
        f.Host.PressBack();
        Wheel.connectionVerified = static _ => false;
        Tap(f, OfferButton("WatchAdBtn"));
        Assert.Empty(f.Interstitials.RewardedShows);
        Assert.Equal(1, PopupsOpen);

        f.Host.PressBack(); // answers the notice
        f.Host.Step(30);
        Assert.Equal(0, PopupsOpen);
        Assert.False(WheelOpen);
        Assert.DoesNotContain("SpinWheel", Screens);
        Assert.DoesNotContain("AdSpinWheelPopUp", Screens);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);

        Wheel.connectionVerified = static _ => true;
        Tap(f, LobbyButton);
        Assert.True(WheelOpen);
        Assert.False(Wheel.AdSpinWheelPopUp!.activeSelf);
    }

    [Fact]
    public void A_spin_without_an_answer_in_its_time_shows_the_failure_then_closes_and_the_free_spin_stays_due()
    {
        using var f = LoggedIn();
        OpenQuietLobby(f);
        // What the backend client answers when the time it was given passes without a reply.
        f.Backend.ReplaceReply[SpinWheelAnimationController.SpinEvent] =
            BackendResponse.ErrorReply(null, BackendResponse.TimeoutError, "no answer within 4000 ms").ToJsonString();
        f.Backend.Hold.Add(SpinWheelAnimationController.SpinEvent);
        long due = DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS;
        long coins = PlayerStats.Shared.coins;
        int backActions = BackButtonHandler.Instance.BackButtonCount;

        Tap(f, LobbyButton);
        Tap(f, Wheel.StartSpinBtn!);
        Assert.Equal(SpinWheelAnimationController.SpinResponseTimeMs,
            f.Backend.Requests.Single(r => r.eventKey == SpinWheelAnimationController.SpinEvent).maxResponseTimeInMillis);
        Assert.True(f.RunUntil(() => f.Backend.Held.Count == 1));
        f.Host.Advance(10f);
        Assert.True(Wheel.IsWheelSpinning, "the wheel turns until the answer");
        Assert.Equal(0, PopupsOpen);

        f.Backend.Release();
        f.Host.Advance(5f);
        Assert.Equal(1, PopupsOpen);
        Assert.False(Wheel.WinnerPopUp!.activeSelf);
        Assert.True(WheelOpen, "the wheel waits for the notice to be read");
        // The back key answers the notice, as its button does.
        f.Host.PressBack();
        Assert.False(WheelOpen);
        f.Host.Step(30);
        Assert.Equal(0, PopupsOpen);
        Assert.Equal(due, DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS);
        Assert.Equal(coins, PlayerStats.Shared.coins);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void A_spin_that_cannot_reach_the_server_asks_before_quitting_on_the_back_key_and_leaves_the_wheel_as_it_was()
    {
        using var f = LoggedIn();
        OpenQuietLobby(f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        Tap(f, LobbyButton);
        Wheel.connectionVerified = static _ => false;

        Tap(f, Wheel.StartSpinBtn!);
        Assert.Equal(1, PopupsOpen);
        Assert.Equal((Localization.Translate("key_no_internet_header"), Localization.Translate("key_no_internet_msg")),
            (PopUpManager.Instance!.currentPopup!.titleText!.text, PopUpManager.Instance.currentPopup.messageText!.text));
        Assert.False(Wheel.IsWheelSpinning);
        f.Host.PressBack();
        f.Host.PressBack(); // shown once at a time
        Assert.True(Wheel.isQuitPopUpOpen);
        Assert.Equal(2, PopupsOpen);
        PopUpManager.Instance!.currentPopup!.ButtonClicked(2);
        f.Host.Step(30);
        Assert.False(Wheel.isQuitPopUpOpen);
        Assert.Equal(1, PopupsOpen);

        PopUpManager.Instance.currentPopup!.ButtonClicked(0);
        f.Host.Step(30);
        Assert.Equal(0, PopupsOpen);
        Assert.True(WheelOpen);
        Assert.True(Wheel.StartSpinBtn!.gameObject.activeInHierarchy);
        Assert.DoesNotContain(SpinWheelAnimationController.SpinEvent, f.Backend.Sent);

        // The idle wheel has the back key again: a due free spin closes with the exit interstitial.
        f.Interstitials.Clear();
        f.Host.PressBack();
        Assert.False(WheelOpen);
        f.Host.Advance(IntestitialAdsHandler.ShowDelaySeconds + 0.1f);
        Assert.Equal([IntestitialAdsHandler.e_AdPlacement.Exit_SpinWheel], f.Interstitials.Placements);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }
}
