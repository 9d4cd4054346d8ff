/*
 * Drives the program from the splash scene through the landing screen to the scene where the start
 * ends, with LoginFixture supplying the server, the host and a backend whose replies can be
 * changed. Each test sets the conditions first (Prepare, store files, backend switches), then
 * loads the splash scene, steps frames until a scene is reached, and checks the login requests,
 * preferences, popups and log left behind. The theory over Situation does this through Drive; the
 * tests after it cover tutorial progress, rejoining a match, the install event, localisation and
 * late servers. PlayerPrefs, GameServer and the scene registry are static, so set-up comes before
 * the scene is loaded and is repeated after a restart.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// The start-up road from "SpashScene" against a real server: the gates of the landing screen, the
/// login and the scene each situation ends in. The clock is manual and runs a millisecond a frame, so
/// the two-second limits and the login's four seconds are frames, and loopback answers come well within them.
/// </summary>
public class StartupRoadTests
{
    /// <summary>
    /// A value takes effect in up to three places: the set-up switch of the theory, and the two
    /// switches in Drive, for what the player does and for what is checked at the end. It runs only
    /// if it also has a row in Roads.
    /// </summary>
    public enum Situation
    {
        Returning,
        FirstLaunch,
        TutorialDue,
        ForcedUpdate,
        ForcedUpdateBackKey,
        SoftUpdateSkipped,
        Maintenance,
        Offline,
        BackendLate,
        LoginReplyWithErrors,
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// In this raw string single braces are JSON and double braces insert a value. The flag is
    /// written out as true or false because a C# bool would print as "True", which is not JSON.
    /// </summary>
    private static string Rules(string current, bool force) =>
        $$"""{"currentVersion":"{{current}}","lastUpdateVersion":"1.0.0","forceUpdate":{{(force ? "true" : "false")}},"config_SkipUpdate_Text":"key_soft_update_msg","config_ForceUpdate_Text":"key_force_update_msg"}""";

    /// <summary>
    /// Builds the whole update file. The defaults ask for nothing: version 1.0.0 with no force and
    /// no maintenance. "1.0.1" makes an update due, forced or skippable according to the flag.
    /// </summary>
    private static string UpdateFile(string current = "1.0.0", bool force = false, bool maintenance = false)
    {
        var rules = Rules(current, force);
        var down = $$"""{"config_System_Maintenance":"key_system_maintenance_msg","ActiveMaintanence":{{(maintenance ? "true" : "false")}}}""";
        // The same rules go under DEV, QA and LIVE, so the result does not depend on which of them
        // the build reads.
        return "{\"DeviceList\":[],\"config_ForceUpdate\":{\"FU_DEV\":" + rules + ",\"FU_QA\":" + rules + ",\"FU_LIVE\":" + rules +
            "},\"config_Maintenance\":{\"MT_DEV\":" + down + ",\"MT_QA\":" + down + ",\"MT_LIVE\":" + down + "}}";
    }

    /// <summary>
    /// Has to run before the splash scene is loaded, since the program fetches the file during the
    /// start.
    /// </summary>
    private static void WriteStoreFile(LoginFixture f, string name, string text)
    {
        var dir = Path.Combine(f.ContentDir, ContentStoreSettings.Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), text);
    }

    /// <summary>A returning player by default: terms accepted and the tutorial done on the server.</summary>
    private static void Prepare(LoginFixture f, bool termsAccepted = true, bool tutorialDone = true)
    {
        // Goes through the server, not the preferences: the login reply then brings the progress
        // to the device.
        if (tutorialDone) f.FinishTutorialOnServer();
        if (termsAccepted) PlayerPrefs.SetInt(LandingScreen.AgreeTermsKey, 1);
        // Taken from the current server address, so it has to be set again whenever that address
        // is configured anew.
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        f.Host.FrameTime = 0.001f;
    }

    /// <summary>
    /// Gives false on a timeout instead of failing, so that each caller can say in its own message
    /// where the road ended.
    /// </summary>
    private static bool Reaches(LoginFixture f, string scene) => f.Host.RunUntil(() => f.Host.ActiveScene == scene);

    private static PopUpScreen WaitForPopup(LoginFixture f)
    {
        // The popup must be active as well as current; a popup that is only registered cannot be
        // tapped.
        Assert.True(f.Host.RunUntil(() => PopUpManager.Instance?.currentPopup is { } p && p.gameObject.activeInHierarchy), "a popup should show");
        // Thirty frames of a millisecond are 0.03 seconds of engine time: enough for the overlay
        // to go, but short of the end of the popup's opening animation, which the first-launch
        // road relies on.
        f.Host.Step(30);
        // The overlay goes before a popup that waits for the player, and popups are drawn above it.
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        return PopUpManager.Instance!.currentPopup!;
    }

    /// <summary>
    /// Taps at the button's place on the screen instead of calling its handler, so whatever blocks
    /// input there blocks the tap too. A button that is off screen throws with its name.
    /// </summary>
    private static void Tap(LoginFixture f, GameObject? button) =>
        f.Host.Tap(ScreenPoints.Of(button!) ?? throw new InvalidOperationException(button!.name + " is not on screen"));

    /// <summary>
    /// The two rows that end in the landing scene are the gates that hold the player: a forced
    /// update and maintenance. The same forced update left by the back key ends in the lobby.
    /// </summary>
    public static TheoryData<Situation, string> Roads => new()
    {
        { Situation.Returning, Authentication.LobbySceneName },
        { Situation.FirstLaunch, Authentication.TutorialSceneName },
        { Situation.TutorialDue, Authentication.TutorialSceneName },
        { Situation.ForcedUpdate, LandingScene.Name },
        { Situation.ForcedUpdateBackKey, Authentication.LobbySceneName },
        { Situation.SoftUpdateSkipped, Authentication.LobbySceneName },
        { Situation.Maintenance, LandingScene.Name },
        { Situation.Offline, Authentication.LobbySceneName },
        { Situation.BackendLate, Authentication.LobbySceneName },
        { Situation.LoginReplyWithErrors, Authentication.LobbySceneName },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_start_up_road_ends_in_the_scene_of_its_situation(Situation situation, string ends)
    {
        using var f = new LoginFixture();
        // A first launch has neither accepted terms nor a finished tutorial; a due tutorial lacks
        // only the second, so it meets no language picker or terms.
        Prepare(f, termsAccepted: situation != Situation.FirstLaunch, tutorialDone: situation is not (Situation.FirstLaunch or Situation.TutorialDue));
        switch (situation)
        {
            case Situation.ForcedUpdate or Situation.ForcedUpdateBackKey:
                WriteStoreFile(f, ForceUpdateAndMaintenanceHandler.FileName, UpdateFile("1.0.1", force: true));
                break;
            case Situation.SoftUpdateSkipped:
                WriteStoreFile(f, ForceUpdateAndMaintenanceHandler.FileName, UpdateFile("1.0.1"));
                break;
            case Situation.Maintenance:
                WriteStoreFile(f, ForceUpdateAndMaintenanceHandler.FileName, UpdateFile(maintenance: true));
                break;
            case Situation.Offline:
                // Nothing answers there: the checker finds no server.
                GameServer.Reset();
                // Configured after the reset, and the content address below is read again after
                // it, so that downloads also go to the address where nobody answers.
                GameServer.Configure("http://127.0.0.1:1");
                ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
                break;
            case Situation.BackendLate:
                // Only the backend is shut; the server's address stays configured, unlike in the
                // offline case.
                f.Backend.Open = false;
                break;
            case Situation.LoginReplyWithErrors:
                // The whole reply is replaced by an error object, so no player data reaches the
                // program.
                f.Backend.RewriteDeviceReply = static reply => new JsonObject { ["error"] = new JsonObject { ["authentication"] = "NOTAUTHORIZED" } };
                break;
        }

        int landings = 0;
        void Count(Scene scene, LoadSceneMode _)
        {
            if (scene.name == LandingScene.Name) landings++;
        }
        // Subscribed before Drive loads the splash scene, so that no landing is missed.
        SceneManager.sceneLoaded += Count;
        try
        {
            Drive(f, situation, ends);
        }
        finally
        {
            // The event is static: a handler left behind would go on running in later tests.
            SceneManager.sceneLoaded -= Count;
        }
        // The splash asked for the landing scene once, whatever came late.
        Assert.Equal(1, landings);
    }

    /// <summary>
    /// Loads the splash, acts as the player where the situation needs it, waits for the final scene
    /// and then checks the situation's traces. Expects the set-up to be done already.
    /// </summary>
    private static void Drive(LoginFixture f, Situation situation, string ends)
    {
        f.Host.LoadScene(SplashScene.Name);
        // Situations with no case here need nothing from the player and go straight to the wait
        // for the final scene.
        switch (situation)
        {
            case Situation.FirstLaunch:
            {
                Assert.True(f.Host.RunUntil(() => f.Host.Find(LandingScene.LanguagePickerName)?.activeInHierarchy == true),
                    "the language picker should show");
                f.Host.Step(30);
                Assert.False(ActivityIndicator.Instance!.IsShowing);
                // Nothing may be sent to the backend before the terms are accepted; the same check
                // guards the update and maintenance gates below.
                Assert.Empty(f.Backend.DeviceRequests);
                f.Host.TapControl("ContinueButton");
                var terms = WaitForPopup(f);
                Assert.Equal(PopupType.TEXT_WITH_SCROLL, terms.mytype);
                // Taken while the terms popup is open, so its own back-key action is included;
                // accepting must bring the count down by exactly one.
                int stack = BackButtonHandler.Instance.BackButtonCount;
                // The second tap of a quick double tap on Continue, while the terms grow in, accepts nothing.
                f.Host.Step();
                // One frame after the popup was checked it is still growing, so this tap must
                // change neither the preference nor the current popup.
                Tap(f, terms.button1);
                Assert.Equal(0, PlayerPrefs.GetInt(LandingScreen.AgreeTermsKey, 0));
                Assert.Same(terms, PopUpManager.Instance!.currentPopup);
                // Lets the opening animation run its full time; from here the same button accepts.
                f.Host.Advance(PanelAnimationHandler.DefaultTime);
                Tap(f, terms.button1);
                // Accepting pops the terms popup's quit action with it.
                Assert.Equal(stack - 1, BackButtonHandler.Instance.BackButtonCount);
                Assert.Equal(1, PlayerPrefs.GetInt(LandingScreen.AgreeTermsKey, 0));
                // The popup's quit action has to be removed from the stack without being run.
                Assert.False(EngineLoop.QuitRequested);
                break;
            }
            case Situation.ForcedUpdate:
            {
                var popup = WaitForPopup(f);
                Assert.Equal(Localization.Translate("key_force_update_msg"), popup.messageText!.text);
                int stack = BackButtonHandler.Instance.BackButtonCount;
                // Two taps in a row: both open the store page, but the back-key stack may shrink
                // only once, or the second tap would remove an action that belongs to something
                // else.
                Tap(f, popup.button1);
                Tap(f, popup.button1);
                Assert.Equal(2, f.Host.OpenedUrls.Count(u => u.Contains(ForceUpdateAndMaintenanceHandler.StoreListingPath)));
                // The store page does not close a forced update, and each tap pops its back-key action once at most.
                Assert.True(popup.gameObject.activeInHierarchy);
                Assert.Equal(stack - 1, BackButtonHandler.Instance.BackButtonCount);
                // Gives a login that slipped past the gate sixty frames to show itself.
                f.Host.Step(60);
                Assert.Empty(f.Backend.DeviceRequests);
                break;
            }
            case Situation.ForcedUpdateBackKey:
                WaitForPopup(f);
                // The back key goes on to the maintenance gate, as the soft update's skip does.
                f.Host.PressBack();
                break;
            case Situation.SoftUpdateSkipped:
            {
                var popup = WaitForPopup(f);
                Assert.Equal(Localization.Translate("key_soft_update_msg"), popup.messageText!.text);
                // The third button is the one that skips a soft update; after it the road goes on
                // to the login.
                Tap(f, popup.button3);
                break;
            }
            case Situation.Maintenance:
            {
                var popup = WaitForPopup(f);
                Assert.Equal(Localization.Translate("key_system_maintenance_msg"), popup.messageText!.text);
                Tap(f, popup.button1);
                // Quitting is only requested here and the host goes on stepping, so the landing
                // scene is still active for the checks below.
                Assert.True(EngineLoop.QuitRequested);
                Assert.Empty(f.Backend.DeviceRequests);
                break;
            }
        }

        // For the gates the landing scene is already active and this passes at once. The thirty
        // frames and the second check are what prove that the road stays there.
        Assert.True(Reaches(f, ends), $"the road should end in {ends}, not {f.Host.ActiveScene}");
        f.Host.Step(30);
        Assert.Equal(ends, f.Host.ActiveScene);

        switch (situation)
        {
            case Situation.Returning:
            {
                // One login for the whole start, not one for each screen that passes.
                Assert.Single(f.Backend.DeviceRequests);
                // The server's wallet, through the login reply.
                var wallet = f.Server.Services.Wallets.Get(f.Client.UserId!);
                Assert.Equal((wallet.coins, wallet.gems), (PlayerStats.Shared.coins, PlayerStats.Shared.gems));
                // Once the lobby's balances have counted up.
                f.Host.Advance(3);
                // The invariant culture gives plain digits, so the comparison does not change with
                // the machine's settings.
                Assert.Equal(PlayerStats.Shared.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Host.ReadText(LobbyScene.CoinsName + "/Amount"));
                Assert.Equal(PlayerStats.Shared.gems.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Host.ReadText(LobbyScene.GemsName + "/Amount"));
                // The notice is part of the lobby in either case; it is its active state that
                // tells online from offline.
                Assert.False(f.Host.Find(NoNetworkNotice.Name)!.activeInHierarchy);
                break;
            }
            case Situation.Offline:
                Assert.Empty(f.Backend.DeviceRequests);
                // Said on screen: the lobby's notice, after the landing screen's toast.
                Assert.True(f.Host.Find(NoNetworkNotice.Name)!.activeInHierarchy);
                Assert.Equal(Localization.Translate("key_online_no_network"), f.Host.ReadText(NoNetworkNotice.Name + "/Body/Message"));
                Assert.Contains(f.Host.Log, l => l.text.Contains("ShowToastOnUiThread : " + Localization.Translate("key_no_internet_msg")));
                break;
            case Situation.BackendLate:
                // The lobby opens without a login having been sent to the backend that was shut.
                Assert.Empty(f.Backend.DeviceRequests);
                break;
            case Situation.LoginReplyWithErrors:
                // Looks through all active popups, since in the lobby the failure message need not
                // be the top one.
                Assert.Contains(PopUpManager.Instance!.activePopupList,
                    p => p.messageText!.text == Localization.Translate("key_authentication_fail_msg"));
                break;
            case Situation.FirstLaunch or Situation.TutorialDue:
                // Both situations log in once, and the progress in the server's answer then leads
                // to the tutorial.
                Assert.Single(f.Backend.DeviceRequests);
                break;
        }
    }

    /// <summary>
    /// Progress 0 leads to the tutorial; 1, 2 and 3 all lead to the lobby, so any step done is
    /// enough to pass.
    /// </summary>
    [Theory]
    [InlineData(0, Authentication.TutorialSceneName)]
    [InlineData(1, Authentication.LobbySceneName)]
    [InlineData(2, Authentication.LobbySceneName)]
    [InlineData(3, Authentication.LobbySceneName)]
    public void The_servers_tutorial_progress_is_kept_through_the_art_download_and_decides_the_scene_at_every_start(int progress, string ends)
    {
        using var f = new LoginFixture();
        Prepare(f, tutorialDone: false);
        // Zero is left unset on the server, which also covers a player with no stored progress.
        if (progress > 0) f.FinishTutorialOnServer(progress);
        // The progress has to survive the art download, so the handler for it must exist or the
        // later check would prove little.
        Assert.NotNull(AssetBundleHandler.instance);

        // The first start has no progress on the device; the second finds what the first one
        // saved, and both must decide alike.
        for (int start = 0; start < 2; start++)
        {
            if (start > 0)
            {
                // Written out before the restart so that the second start really reads the first
                // one's preferences.
                PlayerPrefs.Save();
                f.RestartProgram();
                Prepare(f, tutorialDone: false);
            }
            f.Host.LoadScene(SplashScene.Name);
            Assert.True(Reaches(f, ends), $"start {start} should end in {ends}, not {f.Host.ActiveScene}");
            f.Host.Step(60);
            Assert.Equal(ends, f.Host.ActiveScene);
            // The landing screen's art download read the progress the login wrote, in the range the server keeps.
            Assert.Equal(progress, GameKeys.tutorialProgress);
            Assert.DoesNotContain(f.Host.Log, l => l.text.Contains("Preference '" + GameKeys.TUTORIAL_COMPLETE + "'"));
        }
    }

    /// <summary>
    /// Changes the server's real reply in place and hands it back, so everything but the last match
    /// stays as sent. If the reply lost this shape, the test would fail here with a null reference.
    /// </summary>
    private static JsonObject WithRunningMatch(JsonObject reply)
    {
        var last = reply["scriptData"]!["PlayerData"]![0]!["lastmatchDetail"]!.AsObject();
        last["isLastMatchRunning"] = true;
        last["lastMatchShortCode"] = "FOUR";
        // The layout id given here is the board id that the analytics check expects later.
        last["match"] = new JsonObject { ["matchId"] = "m1", ["matchData"] = new JsonObject { ["LayoutID"] = "3" } };
        return reply;
    }

    [Fact]
    public void A_running_match_opens_the_match_scene_once_a_run_and_the_lobby_while_there_is_none()
    {
        // Two runs of the program. In the first there is no match scene to open; in the second
        // there is one, and the landing screen is passed twice.
        using var f = new LoginFixture();
        Prepare(f);
        f.Backend.RewriteDeviceReply = WithRunningMatch;

        // No match scene yet: the rejoin falls back to the lobby instead of leaving the overlay up.
        using (ServiceOverride.Of(() => LandingScreen.MatchSceneAvailable, static () => false))
        {
            f.Host.LoadScene(SplashScene.Name);
            Assert.True(Reaches(f, Authentication.LobbySceneName));
        }
        Assert.Equal("3", CustomAnalytics.cloudLoadEventDataOpen.board_id);
        Assert.True(CustomAnalytics.cloudLoadEventDataOpen.isRejoined);

        // With the match scene, a new run opens it; a second rejoin in that run opens the lobby.
        if (!SceneManager.IsRegistered(LandingScreen.MatchBoardSceneName))
            SceneManager.Register(LandingScreen.MatchBoardSceneName, static () => new GameObject("MatchBoardStandIn"));
        // The first run has already used its rejoin, so a restart is needed before one can be seen
        // to open the match scene; the set-up and the changed reply are then given again.
        f.RestartProgram();
        Prepare(f);
        f.Backend.RewriteDeviceReply = WithRunningMatch;
        f.Host.LoadScene(SplashScene.Name);
        Assert.True(Reaches(f, LandingScreen.MatchBoardSceneName));
        // By the time the match scene is active the loading flag must be down again.
        Assert.False(LandingScreen.MatchBoardSceneLoading);
        // The match scene plays the running match as matchmaking's current one.
        Assert.Equal("m1", MatchMaking.Instance?.currentMatchDetail?.matchId);
        // Loaded directly, without the splash, to stay in the same run: the reply still reports a
        // running match, but the lobby opens.
        f.Host.LoadScene(LandingScene.Name);
        Assert.True(Reaches(f, Authentication.LobbySceneName));
    }

    /// <summary>
    /// The same key names the event and the preference that records it, so the second start is
    /// judged by both: no new event, and the stored value still there.
    /// </summary>
    [Fact]
    public void The_install_event_is_sent_on_the_first_start_only()
    {
        using var f = new LoginFixture();
        Prepare(f);
        f.Host.LoadScene(SplashScene.Name);
        Assert.True(Reaches(f, Authentication.LobbySceneName));
        Assert.Single(AttributionServices.Local.Events(SplashScreen.InstallKey));
        // Without saving, the restart could lose the mark and the event would be sent a second
        // time.
        PlayerPrefs.Save();
        f.RestartProgram();
        Prepare(f);
        f.Host.LoadScene(SplashScene.Name);
        Assert.True(Reaches(f, Authentication.LobbySceneName));
        Assert.Empty(AttributionServices.Local.Events(SplashScreen.InstallKey));
        Assert.Equal(SplashScreen.InstalledValue, PlayerPrefs.GetString(SplashScreen.InstallKey, ""));
    }

    [Fact]
    public void A_downloaded_localisation_table_is_preferred_over_the_built_in_one()
    {
        using var f = new LoginFixture();
        Prepare(f);
        var builtIn = File.ReadAllText(Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName));
        // Guards the replacement below: if the row were worded differently, Replace would change
        // nothing and the copy would equal the built-in table.
        Assert.Contains("key_game_name,Ludo,", builtIn);
        // Only this one value differs between the two tables, so the name shown tells which was
        // loaded. It is written before the splash scene loads.
        File.WriteAllText(Path.Combine(Application.persistentDataPath, LocalizationManager.FileName),
            builtIn.Replace("key_game_name,Ludo,", "key_game_name,Ludo Downloaded,"));
        f.Host.LoadScene(SplashScene.Name);
        f.Host.Step();
        Assert.Equal("Ludo Downloaded", Localization.Translate("key_game_name"));
        // The text on the splash must come from the downloaded table too, not just later lookups.
        Assert.Equal("Ludo Downloaded", f.Host.ReadText("GameName"));
    }

    [Fact]
    public void A_server_whose_address_comes_late_is_waited_for_and_the_road_goes_on_online()
    {
        using var f = new LoginFixture();
        Prepare(f);
        // Address and backend are kept before the server is marked as pending, because the same
        // pair is configured again below.
        var url = GameServer.Url;
        var backend = f.Backend;
        GameServer.MarkPending();
        f.Host.LoadScene(SplashScene.Name);
        // One second is inside the splash's two-second limit, so it must still be waiting and not
        // have left for the landing scene.
        f.Host.Advance(1f);
        Assert.Equal(SplashScene.Name, f.Host.ActiveScene);

        // Plays the server reporting its address late, with the fixture's own backend, so that its
        // list of requests still counts the login.
        GameServer.Configure(url, backend);
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        Assert.True(Reaches(f, Authentication.LobbySceneName));
        Assert.Single(f.Backend.DeviceRequests);
        // The switch was asked for once the server came; the empty store has none, so it is left for the reconnection.
        Assert.NotNull(AWSRemoteConfigHandler.sInstance?.onComplete);
        Assert.False(GameKeys.IsBuildSpecifierDownloaded);
    }

    /// <summary>
    /// The other side of the limit: no address comes in time, so the splash leaves first and the
    /// failure is reported only to the landing screen.
    /// </summary>
    [Fact]
    public void A_server_that_does_not_come_within_the_limit_leaves_the_splash_for_the_lobby_offline()
    {
        using var f = new LoginFixture();
        Prepare(f);
        GameServer.MarkPending();
        f.Host.LoadScene(SplashScene.Name);
        // Measured in engine time, with half a second of room for the scene change itself.
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == LandingScene.Name, SplashScreen.FetchLimitSeconds + 0.5f));
        GameServer.ConfigureUnavailable(OnlineUnavailableReason.ServerFailed);
        Assert.True(Reaches(f, Authentication.LobbySceneName));
        // A server that failed has a notice of its own, separate from the one for a missing
        // network.
        Assert.True(f.Host.Find(OnlineUnavailableNotice.Name)!.activeInHierarchy);
        Assert.Empty(f.Backend.DeviceRequests);
    }

    /// <summary>
    /// Calls the splash's handlers by hand, since the order limit first, answers second could not
    /// be relied on with a real server.
    /// </summary>
    [Fact]
    public void An_answer_after_the_limit_is_recorded_but_the_landing_scene_is_asked_for_once()
    {
        using var f = new LoginFixture();
        Prepare(f);
        int landings = 0;
        void Count(Scene scene, LoadSceneMode _)
        {
            if (scene.name == LandingScene.Name) landings++;
        }
        SceneManager.sceneLoaded += Count;
        try
        {
            f.Host.LoadScene(SplashScene.Name);
            // Fetched right after the load and before any frame is stepped, so that nothing has
            // been answered yet.
            var splash = f.Host.FindComponent<SplashScreen>(nameof(SplashScreen))!;
            // The limit passes first; both answers come while the splash is still up.
            splash.SlowNetwork();
            Assert.True(splash.HasLeft);
            splash.OnBuildSpaceModifier(true);
            // No new limit and no second fetch once it has moved on.
            Assert.False(splash.IsInvoking(nameof(SplashScreen.SlowNetwork)));
            // An update file that never came is not marked as had; one that did is.
            splash.OnForceUpdateConfig();
            Assert.False(GameKeys.IsForceUpdateAndMaintenanceDownloaded);
            // Set by hand to play a file that did arrive; the same call as before must now record
            // it.
            ForceUpdateAndMaintenanceHandler.Instance.IsDataDownloaded = true;
            splash.OnForceUpdateConfig();
            Assert.True(GameKeys.IsBuildSpecifierDownloaded);
            Assert.True(GameKeys.IsForceUpdateAndMaintenanceDownloaded);
            Assert.True(Reaches(f, Authentication.LobbySceneName));
            // A second request for the landing scene would need some frames to show, so the count
            // is read only after a hundred more.
            f.Host.Step(100);
        }
        finally
        {
            SceneManager.sceneLoaded -= Count;
        }
        Assert.Equal(1, landings);
        Assert.Equal(Authentication.LobbySceneName, f.Host.ActiveScene);
    }
}
