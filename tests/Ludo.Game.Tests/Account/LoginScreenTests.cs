/*
 * Drives the landing scene's login screen by tapping its controls in a headless host and checks
 * the scene, texts, popups and preferences that follow. Most of the work is in OpenLanding, which
 * logs in once, closes the backend gate and brings up the screen while the landing's own login is
 * held. A test then acts on that state, and opens the gate only if it needs the held logins
 * answered. Two social account doubles stand in for the SDK: one only switches its state, the
 * other also sends a login to the backend.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Analytics;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Account;

/// <summary>The landing scene's login screen in the headless host, against a real server.</summary>
public class LoginScreenTests
{
    /// <summary>A social SDK stand-in that signs in and out when asked.</summary>
    private sealed class Switchable : ISocialLogin
    {
        public bool IsLoggedIn { get; set; }
        public string? FirstName => IsLoggedIn ? "Ann" : null;
        public Sprite? ProfilePicture => null;
        /// <summary>
        /// Stays null even while signed in, so this account has no token to link with on the
        /// server.
        /// </summary>
        public (string UserId, string TokenString)? CurrentAccessToken => null;
        public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(null);

        public void LoginWithFb(Action<LoginReponse> loginResponse)
        {
            // Set before the callback, which may read IsLoggedIn and FirstName and has to find the
            // account signed in.
            IsLoggedIn = true;
            loginResponse(new LoginReponse { ProfileFirstName = "Ann" });
        }

        public void LogOut(Action? done)
        {
            IsLoggedIn = false;
            done?.Invoke();
        }

        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error) { }
    }

    /// <summary>A social SDK stand-in whose account the server links through this device's login (its reply says the sign-up reward is new).</summary>
    private sealed class SigningUp : ISocialLogin
    {
        public bool IsLoggedIn { get; set; }
        /// <summary>
        /// Counts the requests to link the account, so a test can tell one from a repeated one.
        /// </summary>
        public int Connects { get; private set; }
        public string? FirstName => IsLoggedIn ? "Ann" : null;
        public Sprite? ProfilePicture => null;
        public (string UserId, string TokenString)? CurrentAccessToken => IsLoggedIn ? ("ann-social", "ann-token") : null;
        public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(null);

        public void LoginWithFb(Action<LoginReponse> loginResponse)
        {
            IsLoggedIn = true;
            loginResponse(new LoginReponse { ProfileFirstName = "Ann" });
        }

        public void LogOut(Action? done)
        {
            IsLoggedIn = false;
            done?.Invoke();
        }

        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error)
        {
            Connects++;
            // Sends an ordinary device login in place of a social one, so its answer waits behind
            // the same gate as the landing's login. HasErrors decides which callback gets the
            // reply.
            GameServer.Backend!.Authentication.DeviceAuthentication(new DeviceAuthenticationRequest(), r => (r.HasErrors ? error : success)(r));
        }
    }

    /// <summary>
    /// Opens the landing scene for a player who has done the tutorial and accepted the terms, with the
    /// wallet and profile of an earlier login on this device, and shows the login screen as a failed login
    /// does, while the landing's own login waits for the backend client.
    /// </summary>
    private static AuthenticationUIHandler OpenLanding(LoginFixture f)
    {
        f.FinishTutorialOnServer();
        AuthenticationResponse? earlier = null;
        // Has to be answered while the gate is still open; the assertion stops the test here if it
        // is not.
        f.Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => earlier = r);
        Assert.True(f.Host.RunUntil(() => earlier is not null), "the earlier login should be answered");
        var applier = f.NewLogin();
        // Applies the reply by hand, which leaves the wallet and profile of a returning player,
        // then removes the helper object so it is not around when the landing makes its own login.
        applier.OnAuthenticationResponse(earlier!);
        GameObject.Destroy(applier.gameObject);
        PlayerPrefs.SetInt(LandingScreen.AgreeTermsKey, 1);
        // Closed after the earlier login and before the scene loads. Otherwise the landing's login
        // could be answered and leave for the lobby before the test acts.
        f.Backend.Open = false;
        f.Host.LoadScene(LandingScene.Name);
        // The component may not exist in the first frames, so a null counts as not ready yet and
        // the wait goes on.
        Assert.True(f.Host.RunUntil(() => f.Host.FindComponent<LandingScreen>(nameof(LandingScreen))?.IsWaitingForLogin == true),
            "the landing screen should pass its gates and start the login");
        Assert.False(f.Host.Find(LandingScene.ScreenName)!.activeInHierarchy);
        // Called directly, in place of a real login failure; the step after it lets the screen
        // become active and fill its texts.
        f.Host.FindComponent<LandingScreen>(nameof(LandingScreen))!.ShowLoginScreen();
        f.Host.Step();
        return f.Host.FindComponent<AuthenticationUIHandler>(LandingScene.ScreenName)!;
    }

    private static bool Interactable(LoginFixture f) => f.Host.FindComponent<Button>(LandingScene.FacebookButtonName)!.interactable;

    private static bool GuestShown(LoginFixture f) => f.Host.Find(LandingScene.GuestButtonName)!.activeInHierarchy;

    [Fact]
    public void After_the_device_login_the_screen_offers_the_social_account_and_play_as_guest_goes_to_the_lobby()
    {
        using var f = new LoginFixture();
        var ui = OpenLanding(f);
        // The landing's login waits for the client meanwhile.
        Assert.Empty(f.Backend.DeviceRequests);
        Assert.Equal(PlayerStats.Shared.DisplayName, ui.displayName!.text);
        Assert.Equal(Localization.Translate("key_continue_with_facebook"), f.Host.ReadText(LandingScene.StatusTextName));
        Assert.True(Interactable(f));
        Assert.True(GuestShown(f));

        // The reward amounts follow every wallet change while the screen is up.
        PlayerStats.Shared.FbRewardCoins = 2500;
        // Assigning coins to itself is deliberate: it goes through the setter and so counts as a
        // wallet change, which makes the screen read the new reward of 2500. The 10 gems are still
        // those of the earlier login.
        PlayerStats.Shared.coins = PlayerStats.Shared.coins;
        Assert.Equal(("2500", "10"), (ui.txtCoins[0].text, ui.txtGems[0].text));

        f.Reports.Clear();
        // Must exist before the tap, since it turns the tap into the event looked for below.
        new GameObject("analytics").AddComponent<ZarvoAnalytics>();
        f.Host.TapControl(LandingScene.GuestButtonName);
        Assert.Contains(Ludo.Game.Platform.Analytics.AttributionServices.Local.Events("Authentication"), e => e.values["param2"] == "fbpage");
        // The gate is still closed, so the lobby opens without waiting for the landing's login to
        // be answered.
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 5));
    }

    [Fact]
    public void Play_offline_on_the_login_screen_opens_pass_and_play_without_a_login()
    {
        using var f = new LoginFixture();
        OpenLanding(f);
        // Starts from 0 so that the -1 read at the end can only have been written by the tap.
        PlayerPrefs.SetInt(Authentication.IsComingFromLoginKey, 0);
        Assert.Equal(Localization.Translate("key_play_offline_button_text"), f.Host.ReadText(LandingScene.PlayOfflineButtonName + "/Label"));
        // On screen, below the other ways in and clear of them (the save-name notice included, shown or not).
        Rect At(string name) => RectTransformUtility.ScreenRect(f.Host.Find(name)!.rectTransform!);
        var offline = At(LandingScene.PlayOfflineButtonName);
        Assert.True(offline.xMin >= 0 && offline.yMin >= 0 && offline.xMax <= Screen.width && offline.yMax <= Screen.height, offline.ToString());
        foreach (var other in new[] { LandingScene.GuestButtonName, LandingScene.FacebookButtonName, LandingScene.SaveViaFBPanelName })
        {
            var r = At(other);
            // Two rectangles overlap when their ranges cross on both axes. The comparisons are
            // strict, so sharing an edge is allowed: ranges 0 to 100 and 100 to 200 do not cross.
            Assert.False(r.xMin < offline.xMax && offline.xMin < r.xMax && r.yMin < offline.yMax && offline.yMin < r.yMax, other + " " + r + " " + offline);
        }

        f.Host.TapControl(LandingScene.PlayOfflineButtonName);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Ludo.Game.Lobby.LobbyScene.OfflineSceneName, 5), "pass-and-play should open");
        Assert.Equal(-1, PlayerPrefs.GetInt(Authentication.IsComingFromLoginKey, 0));
        Assert.Empty(f.Backend.DeviceRequests);
    }

    [Fact]
    public void Connecting_and_disconnecting_the_social_account_switch_the_buttons_and_texts()
    {
        var social = new Switchable();
        using var f = new LoginFixture(social);
        OpenLanding(f);
        f.Backend.DeviceRequests.Clear();

        f.Host.TapControl(LandingScene.FacebookButtonName);
        Assert.True(social.IsLoggedIn);
        // While connected, the social button is greyed and the guest button hidden; both must come
        // back after the logout below.
        Assert.False(Interactable(f));
        Assert.False(GuestShown(f));
        Assert.Equal(AuthenticationUIHandler.ConnectedText, f.Host.ReadText(LandingScene.StatusTextName));
        Assert.Equal("Ann", f.Host.FindComponent<InputField>(LandingScene.NameFieldName)!.text);

        var ui = f.Host.FindComponent<AuthenticationUIHandler>(LandingScene.ScreenName)!;
        ui.OnFBLogIn(); // the logout, through the button's handler (the button itself is greyed now)
        Assert.False(social.IsLoggedIn);
        Assert.True(Interactable(f));
        Assert.True(GuestShown(f));
    }

    [Fact]
    public void The_screen_clears_the_back_stack_and_back_twice_opens_then_closes_one_quit_question()
    {
        using var f = new LoginFixture();
        // Throws if it is ever run, so a back press that reached an action from before the screen
        // opened would fail the test.
        BackButtonHandler.Instance.AddBackbuttonEvent(() => throw new InvalidOperationException("a stale action"));
        var ui = OpenLanding(f);
        // The one entry left is the screen's own, the action that opens and closes the quit
        // question.
        Assert.Equal(1, BackButtonHandler.Instance.BackButtonCount);
        var popups = PopUpManager.Instance!;
        // Popups are counted relative to this, so one already open would not upset the check.
        int before = popups.activePopupList.Count;

        f.Host.PressBack();
        Assert.True(ui.isQuitPopUpOpen);
        Assert.Equal(before + 1, popups.activePopupList.Count);
        f.Host.PressBack();
        Assert.False(ui.isQuitPopUpOpen);
        Assert.Equal(before, popups.activePopupList.Count);
        // Closing the question must leave the screen's own action in place, or a third press would
        // do nothing.
        Assert.Equal(1, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void Without_a_verified_connection_the_social_button_shows_the_no_internet_popup_and_changes_nothing()
    {
        var social = new Switchable();
        using var f = new LoginFixture(social);
        var ui = OpenLanding(f);
        // Replaced only after OpenLanding, because the component comes with the scene. The check
        // now always reports no connection, so the tap has to end in the popup and never reach the
        // social login.
        ui.connectionVerified = static _ => false;
        f.Host.TapControl(LandingScene.FacebookButtonName);
        Assert.False(social.IsLoggedIn);
        Assert.Single(PopUpManager.Instance!.activePopupList);
        Assert.True(Interactable(f));
    }

    [Fact]
    public void A_social_sign_up_on_the_login_screen_shows_its_reward_there_once_and_collecting_it_opens_the_lobby_without_it()
    {
        var social = new SigningUp();
        using var f = new LoginFixture(social);
        OpenLanding(f);
        PlayerStats.Shared.FbRewardCoins = 2500;
        f.Host.TapControl(LandingScene.FacebookButtonName);
        // Opened after the tap, so the landing's login and the social one are both waiting at this
        // point and are answered from here on.
        f.Backend.Open = true;
        Assert.True(f.Host.RunUntil(() => f.Host.Find(LandingScene.RewardPanelName)?.activeInHierarchy == true),
            "the login screen should show the sign-up reward");
        Assert.Equal(1, social.Connects);
        Assert.Equal(LandingScene.Name, f.Host.ActiveScene);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        // The default of 1 shows that 0 was stored: the reward has been offered but not yet
        // collected.
        Assert.Equal(0, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 1));
        // The landing's own device login, held with the social one, is answered too before the player reads on: its
        // reply, still saying the reward was not given, would otherwise land after the collect on a loaded machine.
        Assert.True(f.Net.AwaitNetwork(() => f.Backend.Unanswered == 0), "every login should be answered");

        f.Host.TapControl(LandingScene.RewardPanelName + "/Panel/Body/" + LandingScene.RewardContinueName);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 5));
        // Gives the lobby some frames to set itself up, so that a reward panel it might open has
        // had time to appear before the check.
        f.Host.Step(5);
        // Seen once: the lobby does not offer it again.
        Assert.Equal(1, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 0));
        Assert.False(f.Host.Find(Ludo.Game.Lobby.LobbyScene.SocialRewardName)!.activeInHierarchy);
    }

    [Fact]
    public void Collecting_the_sign_up_reward_goes_to_the_lobby_through_the_landing_login()
    {
        using var f = new LoginFixture();
        var ui = OpenLanding(f);
        // Calls the handler directly, with no reward on screen and the gate still closed. Reaching
        // the lobby therefore depends on neither the panel nor a new reply.
        ui.CollectFBRewardAndContinue();
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 5));
    }
}
