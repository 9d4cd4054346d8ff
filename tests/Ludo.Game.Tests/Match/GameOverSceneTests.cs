/*
 * Drives the result screen from a game-over record to the lobby. Record builds the data, and Open
 * starts a host, sets known player stats, stores the record in TempGameoverHandler and loads the
 * scene. The tests then tap by object path, advance the clock past the animations and read what is
 * visible, along with PlayerStats, PlayerPrefs, analytics and ad calls. Continue may lead through
 * a level-up, rate-us or first-reward panel before the lobby. Stats, language and service
 * overrides are static, so the order of set-up and restoring matters.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Match;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Match;

/// <summary>The result screen driven by a game-over record: layout, wallet, streaks, level-up, rate-us and the ways out.</summary>
public class GameOverSceneTests
{
    /// <summary>
    /// Constants, so that the layout names can be used in the InlineData rows.
    /// </summary>
    private const string Win = GameOverScene.WinnerName, Second = GameOverScene.RunnerUpName, Lose = GameOverScene.LoseName;
    /// <summary>
    /// A fixed local time, so that the hours since the last counted rate-us day come out the same
    /// in every run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0);

    /// <summary>
    /// Every record starts from 1000 coins, 10 gems and 2000 xp, and the amounts won are added to
    /// give the current values. From and to levels are equal by default, so no level-up follows
    /// unless a test asks for one.
    /// </summary>
    private static GameOverData Record(int rank, int result, int reason, int coinsWon = 300, int gemsWon = 2, int xpWon = 50,
        int levelFrom = 3, int levelTo = 3, int rewardCoins = 0, int rewardGems = 0) => new()
    {
        rank = rank,
        matchResult = result,
        gameoverReason = reason,
        coins = new Coins { prev = 1000, current = 1000 + coinsWon },
        gems = new Gems { prev = 10, current = 10 + gemsWon },
        xp = new Xp { prev = 2000, current = 2000 + xpWon },
        level = new Level
        {
            levelNumber = new LevelNumber { prev = levelFrom, current = levelTo },
            levelProgress = new LevelProgress { prev = 40, current = 60 },
            levelReward = new LevelReward { coins = rewardCoins, gems = rewardGems },
        },
    };

    /// <summary>
    /// The order matters: the services must exist before the record can be stored in the holder,
    /// and the record must be there before the scene loads and reads it. A null record stands for
    /// opening the screen without a match.
    /// </summary>
    private static HeadlessHost Open(GameOverData? record, Action? before = null)
    {
        var host = HeadlessHost.Start(1080, 1920);
        SdkAnalytics.StartSdk();
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        FoundationServices.EnsureCreated();
        GameoverScreenHandler.LocalNow = () => Now;
        var stats = PlayerStats.Shared;
        // Both streaks start above zero, so a row can tell a raised streak from a cleared one: a
        // win gives 3 and 0, a loss 0 and 2.
        stats.currentWinStreak = 2;
        stats.currentLoseStreak = 1;
        // Differs from the records' totals, so the wallet checks pass only if the screen has taken
        // the coins from the record.
        stats.coins = 5;
        // Runs after the defaults above, so a test can override them, and before the load, so the
        // screen already sees the changes.
        before?.Invoke();
        TempGameoverHandler.Instance!.matchResultData = record;
        host.LoadScene(GameOverScene.Name);
        host.Step(2);
        return host;
    }

    // Lets the lose layout grow in before a tap.
    private static void Settle(HeadlessHost host) => host.Advance(0.5f);

    /// <summary>
    /// Taps the button by its path under the given layout, so the test must name the layout that is
    /// showing.
    /// </summary>
    private static void TapContinue(HeadlessHost host, string layout)
    {
        Settle(host);
        host.TapControl(layout + "/" + GameOverScene.ContinueName);
    }

    /// <summary>
    /// An object that does not exist counts as not shown, so a mistyped path makes a negative check
    /// pass.
    /// </summary>
    private static bool Shown(HeadlessHost host, string path) => host.Find(path)?.activeInHierarchy == true;

    /// <summary>
    /// Null when none of the three is visible, as while the level-up popup is open or when the
    /// screen is skipped.
    /// </summary>
    private static string? ShownLayout(HeadlessHost host) =>
        new[] { Win, Second, Lose }.FirstOrDefault(p => Shown(host, p));

    /// <summary>
    /// The result and not the rank picks between the runner-up and lose layouts: third place with
    /// result 0 shows the runner-up layout and raises the win streak, while third place with result
    /// 1 shows the lose layout. The coin group is hidden when no coins were won.
    /// </summary>
    [Theory]
    // rank, result, reason, coins won, layout, coin group shown, win streak, lose streak
    [InlineData(1, 0, 0, 300, Win, true, 3, 0)]
    [InlineData(2, 0, 0, 150, Second, true, 3, 0)]
    [InlineData(2, 0, 0, 0, Second, false, 3, 0)]
    [InlineData(3, 0, 0, 0, Second, false, 3, 0)]
    [InlineData(3, 1, 1, 40, Lose, true, 0, 2)]
    [InlineData(4, 1, 1, 0, Lose, false, 0, 2)]
    public void Each_rank_and_result_shows_its_layout_takes_the_wallet_and_keeps_the_streaks(int rank, int result, int reason, int coinsWon,
        string layout, bool coinGroup, int winStreak, int loseStreak)
    {
        using var host = Open(Record(rank, result, reason, coinsWon));
        var stats = PlayerStats.Shared;
        // 10 + 2 gems and 2000 + 50 xp. The wallet takes the record's current values before any
        // tap.
        Assert.Equal((1000 + coinsWon, 12, 2050), (stats.coins, stats.gems, stats.xp));
        Assert.Equal((winStreak, loseStreak), (stats.currentWinStreak, stats.currentLoseStreak));
        Assert.True(Shown(host, GameOverScene.ResultName));
        host.Advance(0.5f);
        Assert.Equal(layout, ShownLayout(host));
        Assert.Equal(coinGroup, Shown(host, layout + "/" + GameOverScene.CoinsName));
        if (coinGroup) Assert.Equal(FormatingUtility.minifyLong(coinsWon), host.ReadText(layout + "/" + GameOverScene.CoinsName));
        // The screen shows the gain, 2050 - 2000, and not the new total.
        Assert.Equal("50", host.ReadText(layout + "/" + GameOverScene.XpName + "/Amount"));
        if (layout == Win) Assert.Equal("2", host.ReadText(layout + "/" + GameOverScene.GemsName));
        Assert.Equal(1, PlayerPrefs.GetInt(GameoverScreenHandler.FirstMatchPlayedKey, 0));

        host.TapControl(layout + "/" + GameOverScene.ContinueName);
        // Switched off by the first tap, so a second one cannot start the way out again.
        Assert.False(host.Control<Button>(layout + "/" + GameOverScene.ContinueName).interactable);
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    public void The_result_and_the_level_up_popup_show_the_banner_while_open_and_the_popup_plays_each_shown_groups_effect(string language)
    {
        var ads = new Ludo.Game.Tests.Ads.RecordingAdsMediation();
        // The overrides are declared before the host. Usings are disposed in reverse order, so the
        // host closes while the fakes are still in place.
        using var online = ServiceOverride.Of(() => Ludo.Game.Ads.AdServices.InternetReachable, static () => true);
        using var sdk = ServiceOverride.Of(() => Ludo.Game.Platform.Ads.AdsMediationServices.Current, (Ludo.Game.Platform.Ads.IAdsMediationSdk)ads);
        // Loaded before the screen opens, so that a banner is ready to show at once.
        ads.PreloadBanner();
        using var host = Open(Record(1, 0, 0, levelFrom: 3, levelTo: 4, rewardCoins: 200, rewardGems: 0), () => LocalizationManager.SetLanguage(language));
        Assert.True(ads.BannerVisible, "the result shows the banner");
        // Remembered so that the check below can tell a new display from a banner that was never
        // hidden.
        int shown = ads.BannerDisplays;

        TapContinue(host, Win);
        Assert.False(ads.BannerVisible, "continue hides it");
        // Gives the result layout time to leave and the popup time to open.
        host.Advance(1.2f);
        const string popup = GameOverScene.LevelUpName + "/Panel";
        Assert.True(Shown(host, popup));
        Assert.True(ads.BannerVisible, "the level-up popup shows it again");
        Assert.True(ads.BannerDisplays > shown);
        var levelUp = host.Find(GameOverScene.LevelUpName)!.GetComponent<LevelUpPopup>()!;
        // Its buttons lie on the panel, and the message clear of the rewards under it.
        var frame = RectTransformUtility.ScreenRect((RectTransform)host.Find(popup)!.transform);
        foreach (var button in new[] { GameOverScene.ContinueName, "ShareButton" })
        {
            var b = RectTransformUtility.ScreenRect((RectTransform)host.Find(popup + "/" + button)!.transform);
            Assert.True(b.xMin >= frame.xMin && b.xMax <= frame.xMax && b.yMin >= frame.yMin && b.yMax <= frame.yMax, $"{button} {b} off the panel {frame}");
        }
        var message = RectTransformUtility.ScreenRect(levelUp.Message!.rectTransform);
        var coins = RectTransformUtility.ScreenRect((RectTransform)levelUp.CoinsParent!.transform);
        // Screen y grows downwards here, so the message ends above the coins when its yMax is no
        // greater than their yMin. Half a pixel is allowed for rounding.
        Assert.True(message.yMax <= coins.yMin + 0.5f, $"the message {message} runs into the coins {coins}");
        // The message is written at run time in the language's own font.
        Assert.Equal(Fonts.Instance!.GetCurrentFont(), levelUp.Message!.font);

        host.TapControl(popup + "/" + GameOverScene.ContinueName);
        host.Step();
        Assert.False(ads.BannerVisible, "continue on the popup hides it");
        // The record rewards 200 coins and no gems, so only the coin group is shown and only its
        // effect may play.
        Assert.True(levelUp.Coins_Particle!.isPlaying);
        Assert.False(levelUp.Gems_Particle!.isPlaying);
        Assert.False(levelUp.XP_Particle!.isPlaying);
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
        // The language is static and would otherwise stay Arabic for the tests that follow.
        LocalizationManager.SetLanguage("en");
    }

    /// <summary>
    /// The result value is passed as the reason too, so the last row is an ordinary loss in fourth
    /// place.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "1")]
    [InlineData(2, 0, "2")]
    [InlineData(4, 1, "4")]
    public void Each_layout_shows_the_rank_the_players_picture_and_name_and_its_texts_on_one_line_inside_the_panel(int rank, int result, string shownRank)
    {
        // Each language gets its own host, disposed at the end of its pass, because texts and
        // fonts are set up while the scene opens.
        foreach (var language in new[] { "en", "ar", "hi" })
        {
            using var host = Open(Record(rank, result, result), () =>
            {
                LocalizationManager.SetLanguage(language);
                PlayerStats.Shared.SetDisplayName("Amira Haddad");
            });
            host.Advance(0.5f);
            var layout = ShownLayout(host)!;
            Assert.Equal(shownRank, host.ReadText(layout + "/Body/" + GameOverScene.RankName + "/Rank"));
            Assert.Equal("Amira Haddad", host.ReadText(layout + "/Body/Player/Name"));
            Assert.NotNull(host.Find(layout + "/Body/Player/Picture")!.GetComponent<Image>()!.sprite);
            var panel = RectTransformUtility.ScreenRect((RectTransform)host.Find(layout)!.transform);
            foreach (var text in host.Find(layout)!.GetComponentsInChildren<Text>())
            {
                // Blank text has no visible extent to check.
                if (text.text.Trim().Length == 0) continue;
                var l = text.GetLayout(out _);
                // More than one line is accepted only where the text is set to wrap. Anything else
                // that breaks has outgrown its box in this language.
                Assert.True(l.Lines.Count <= 1 || text.wrap, $"{text.gameObject.name} ({language}) breaks into {l.Lines.Count} lines");
                var r = RectTransformUtility.ScreenRect(text.rectTransform);
                Assert.True(r.xMin >= panel.xMin && r.xMax <= panel.xMax && r.yMin >= panel.yMin && r.yMax <= panel.yMax, $"{text.gameObject.name} {r} leaves the panel {panel}");
            }
            var caption = host.Find(layout + "/" + GameOverScene.XpName + "/Caption")!.GetComponent<Text>()!;
            // Stricter than the loop above: the xp caption has to fit on one line even if it may
            // wrap.
            Assert.Single(caption.GetLayout(out _).Lines);
            LocalizationManager.SetLanguage("en");
        }
    }

    [Theory]
    // reward gems, reward coins: each group shows alone when it is above zero
    [InlineData(0, 200)]
    [InlineData(3, 0)]
    [InlineData(3, 200)]
    public void A_level_rise_shows_the_level_up_popup_with_its_reward_before_the_lobby(int gems, int coins)
    {
        using var host = Open(Record(1, 0, 0, levelFrom: 3, levelTo: 4, rewardCoins: coins, rewardGems: gems));
        TapContinue(host, Win);
        host.Advance(1.2f);
        const string popup = GameOverScene.LevelUpName + "/Panel";
        Assert.True(Shown(host, popup));
        // The result layout is gone while the popup is up, so the two do not overlap.
        Assert.Null(ShownLayout(host));
        Assert.Equal(4, PlayerStats.Shared.level);
        // The popup's name is added after the result screen's own, so a quit at this point is
        // reported with both.
        Assert.Equal(["ResultScreen", "ResultScreenLevelUp"], Ludo.Game.Analytics.GameQuitAnalytics.instance.CurrentScreen);
        Assert.Equal("4", host.ReadText(popup + "/Body/LevelNumber"));
        // The translated text holds {x} where the new level goes, so the test fills it in the same
        // way before comparing.
        Assert.Contains(Localization.Translate("key_level_up_msg").Replace("{x}", "4"), host.ReadText(popup + "/Body/Message"));
        Assert.Equal(gems > 0, Shown(host, popup + "/Body/GemsGroup"));
        Assert.Equal(coins > 0, Shown(host, popup + "/Body/CoinsGroup"));
        // The match did bring xp, but a level reward consists of coins and gems only, so this
        // group stays hidden.
        Assert.False(Shown(host, popup + "/Body/XpGroup"));
        if (gems > 0) Assert.Equal(gems.ToString(CultureInfo.InvariantCulture), host.ReadText(popup + "/Body/GemsGroup"));
        if (coins > 0) Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), host.ReadText(popup + "/Body/CoinsGroup"));

        host.TapControl(popup + "/" + GameOverScene.ContinueName);
        // One continue only: both buttons are off until the popup shows again.
        Assert.False(host.Control<Button>(popup + "/" + GameOverScene.ContinueName).interactable);
        Assert.False(host.Control<Button>(popup + "/ShareButton").interactable);
        host.Advance(1.0f);
        // One second after the tap the result scene is still active. The lobby follows only after
        // a further delay.
        Assert.Equal(GameOverScene.Name, host.ActiveScene);
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
    }

    /// <summary>
    /// The match earnings come first, then the level-up reward, with gems before coins in the
    /// latter. In the losing row the record still holds 2 gems won, yet only the coins are
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "coins:300:game_win gems:2:game_win gems:3:level_up coins:200:level_up", "game_win:50")]
    [InlineData(4, 1, "coins:300:game_lose", "game_lose:50")]
    public void The_screen_reports_what_was_earned_the_score_and_the_level_up_gems_first(int rank, int result, string earned, string scored)
    {
        // Opened before the host, so that reports sent while the screen loads are collected too.
        using var reports = new AnalyticsReports();
        // Only first place rises a level here, which is why the losing row expects no level-up
        // entries.
        using var host = Open(Record(rank, result, result, levelFrom: 3, levelTo: rank == 1 ? 4 : 3, rewardCoins: 200, rewardGems: 3));
        TapContinue(host, rank == 1 ? Win : Lose);
        host.Advance(1.2f);
        Assert.Equal(earned, string.Join(" ", reports.Where(r => r.name == "earn_virtual_currency")
            .Select(r => $"{r.parameters["virtual_currency_name"]}:{r.parameters["value"]}:{r.parameters["source_of_income"]}")));
        Assert.Equal(scored, string.Join(" ", reports.Where(r => r.name == "post_score").Select(r => $"{r.parameters["source_of_xp"]}:{r.parameters["value"]}")));
        Assert.Equal(rank == 1 ? 1 : 0, reports.Count(r => r.name == "level_up"));
    }

    [Fact]
    public void A_player_who_left_goes_straight_to_the_lobby_with_the_wallet_taken_and_a_loss_counted()
    {
        using var host = Open(Record(-1, 2, 2, coinsWon: 0, gemsWon: 0, xpWon: 0));
        // None of the layouts appears, and the lobby opens below without a tap.
        Assert.Null(ShownLayout(host));
        // Leaving counts as a loss: the win streak drops from 2 to 0 and the lose streak goes from
        // 1 to 2.
        Assert.Equal((1000, 0, 2), (PlayerStats.Shared.coins, PlayerStats.Shared.currentWinStreak, PlayerStats.Shared.currentLoseStreak));
        // A match the player left does not count as the first match played.
        Assert.Equal(0, PlayerPrefs.GetInt(GameoverScreenHandler.FirstMatchPlayedKey, 0));
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Out_of_automatic_moves_shows_only_the_notice_and_its_button_or_the_back_key_leads_to_the_lobby(bool byBackKey)
    {
        using var host = Open(Record(-1, 2, 3, coinsWon: 0, gemsWon: 0, xpWon: 0));
        Assert.False(Shown(host, GameOverScene.ResultName));
        Assert.True(PopUpManager.Instance!.IsPopupActive());
        // The loss is counted as soon as the screen opens, before the notice is answered.
        Assert.Equal((0, 2), (PlayerStats.Shared.currentWinStreak, PlayerStats.Shared.currentLoseStreak));
        var ads = new Ads.RecordingAdsMediation();
        // Swapped in only after the screen has opened, so the placements recorded are those from
        // leaving the notice.
        using var adOverride = ServiceOverride.Of(() => Ludo.Game.Platform.Ads.AdsMediationServices.Current, (Ludo.Game.Platform.Ads.IAdsMediationSdk)ads);
        ads.Unpace();
        if (byBackKey) host.PressBack();
        else
        {
            host.Advance(0.5f);
            // Inactive popups are included in the search and then filtered out. Single fails if no
            // popup or more than one is open.
            var popup = host.Find("PopUpManager")!.GetComponentsInChildren<PopUpScreen>(true).Single(p => p.gameObject.activeInHierarchy);
            host.TapControl(popup.button1!.transform.GetPath());
        }
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
        // The notice's own button ends in an interstitial; the back key does not.
        Assert.Equal(byBackKey ? [] : [Ludo.Game.Ads.IntestitialAdsHandler.e_AdPlacement.OutofMoves], ads.Placements);
        // Same values as before the notice was closed: neither way out counts the loss a second
        // time.
        Assert.Equal((0, 2), (PlayerStats.Shared.currentWinStreak, PlayerStats.Shared.currentLoseStreak));
    }

    [Fact]
    public void Without_a_record_the_screen_leads_back_to_the_lobby()
    {
        using var host = Open(null);
        // No tap is made, so the screen has to leave by itself when it has nothing to show.
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
    }

    /// <summary>
    /// A day is added once 24 hours have passed since the last count. With 2 counted and 30 hours
    /// gone the total reaches 3, so the panel shows and the count returns to 0. With 1 counted it
    /// becomes 2 and the panel waits. After only 5 hours a count of 2 stays 2.
    /// </summary>
    [Theory]
    // should show, rank, new level (rateUsLevel 5), shown once, days counted, hours since the last count, rateUsDays, panel expected, days after
    [InlineData(true, 1, 5, 0, 0, -1, 3, true, 0)]
    [InlineData(false, 1, 5, 0, 0, -1, 3, false, 0)]
    [InlineData(true, 2, 5, 0, 0, -1, 3, false, 0)]
    [InlineData(true, 1, 4, 0, 0, -1, 3, false, 0)]
    [InlineData(true, 1, 5, 1, 2, 30, 3, true, 0)]
    [InlineData(true, 1, 5, 1, 1, 30, 3, false, 2)]
    [InlineData(true, 1, 5, 1, 2, 5, 3, false, 2)]
    // Below one day counts as one: a day must pass before the panel comes back.
    [InlineData(true, 1, 5, 1, 0, 5, 0, false, 0)]
    [InlineData(true, 1, 5, 1, 0, 30, 0, true, 0)]
    public void The_rate_us_panel_shows_for_a_first_place_at_the_level_once_and_then_after_the_days(bool shouldShow, int rank, int level,
        int shownOnce, int days, int hoursSince, int rateUsDays, bool expected, int daysAfter)
    {
        // From and to levels are equal, so no level-up popup comes between Continue and the
        // rate-us panel.
        using var host = Open(Record(rank, 0, 0, levelFrom: level, levelTo: level), () =>
        {
            var stats = PlayerStats.Shared;
            (stats.rateUsShouldShow, stats.rateUsLevel, stats.rateUsDays) = (shouldShow, 5, rateUsDays);
            PlayerPrefs.SetInt(GameoverScreenHandler.RateUsShownOnceKey, shownOnce);
            PlayerPrefs.SetInt(GameoverScreenHandler.RateUsDaysCountKey, days);
            // A row with -1 stores no last count, as for a player who has not seen the panel yet.
            if (hoursSince >= 0)
                PlayerPrefs.SetString(GameoverScreenHandler.RateUsLastSessionKey, Now.AddHours(-hoursSince).ToString("O", CultureInfo.InvariantCulture));
        });
        string layout = rank == 1 ? Win : Second;
        TapContinue(host, layout);
        host.Advance(1.2f);
        Assert.Equal(expected, Shown(host, GameOverScene.RateUsName));
        // Read after the panel decision, so it shows both the added day and the reset to 0 when
        // the panel opens.
        Assert.Equal(daysAfter, PlayerPrefs.GetInt(GameoverScreenHandler.RateUsDaysCountKey, 0));
        // Rows without the panel end here, since the flow runs on to the lobby and there is
        // nothing to close.
        if (!expected)
        {
            Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
            return;
        }
        // The close button waits before it shows; the back key closes at once and the flow goes on to the lobby.
        Assert.False(Shown(host, GameOverScene.RateUsName + "/Panel/CloseButton"));
        host.Advance(2.1f);
        Assert.True(Shown(host, GameOverScene.RateUsName + "/Panel/CloseButton"));
        // Once this is stored, later openings depend on the days counted.
        Assert.Equal(1, PlayerPrefs.GetInt(GameoverScreenHandler.RateUsShownOnceKey, 0));
        host.PressBack();
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
        // Closing the panel is not rating: the done mark stays unset.
        Assert.Equal(0, PlayerPrefs.GetInt(GameoverScreenHandler.RateUsDoneKey, 0));
    }

    [Fact]
    public void Rating_is_remembered_and_opens_the_store_page()
    {
        var opened = new List<string>();
        // The opener is static, so it is kept here and put back in the finally block even when an
        // assertion fails.
        var before = Application.UrlOpener;
        using var reports = new AnalyticsReports();
        try
        {
            // Level 6 is above the rate-us level of 1, so the panel also shows for players already
            // past that level.
            using var host = Open(Record(1, 0, 0, levelFrom: 6, levelTo: 6), () =>
            {
                // Collects the address in the list, so that no browser is opened during the test.
                Application.UrlOpener = opened.Add;
                (PlayerStats.Shared.rateUsShouldShow, PlayerStats.Shared.rateUsLevel, PlayerStats.Shared.rateUsDays) = (true, 1, 1);
            });
            TapContinue(host, Win);
            host.Advance(1.2f);
            host.TapControl(GameOverScene.RateUsName + "/Panel/RateButton");
            Assert.Equal(1, PlayerPrefs.GetInt(GameoverScreenHandler.RateUsDoneKey, 0));
            Assert.Equal([SettingLinks.Current.storePage], opened);
            // Limited to one channel, because Single would fail if the same event were also
            // reported through another.
            Assert.Equal("rate", Assert.Single(reports, r => r.name == "rateus_popup" && r.channel == Report.Sdk).parameters["click_state"]);
            Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the lobby should open");
        }
        finally
        {
            Application.UrlOpener = before;
        }
    }

    [Fact]
    public void While_the_first_matches_reward_is_due_the_screen_waits_on_its_panel_and_without_a_server_offers_a_retry()
    {
        // The value 2 marks the first reward as still due, which puts its panel between Continue
        // and the lobby.
        using var host = Open(Record(3, 1, 1), () => PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 2));
        TapContinue(host, Lose);
        host.Advance(1.5f);
        Assert.True(Shown(host, GameOverScene.FtueName + "/Panel"));
        // Five seconds is as long as the other tests allow for reaching the lobby, so still being
        // on this scene shows that the panel holds the flow.
        host.Advance(5f);
        Assert.Equal(GameOverScene.Name, host.ActiveScene);
        host.TapControl(GameOverScene.FtueName + "/Panel/ClaimButton");
        host.Step(2);
        Assert.True(PopUpManager.Instance!.IsPopupActive());
        // The failed claim leaves the mark at 2, so the reward is still due and can be claimed
        // again.
        Assert.Equal(2, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE, 0));
    }
}
