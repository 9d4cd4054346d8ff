/*
 * Runs the login against a fixture's host and backend, stepping time by hand and checking what
 * comes out: events, recorded requests, reports, preferences, player stats and the active scene.
 * Tests that care about event order pass a new login through Watch before calling Login, so that
 * the first event isn't missed, then run the host until the event that ends the path. The nested
 * Social class supplies the social account and sends its link request to the real backend, so
 * accepting or refusing a token is the server's decision. Two tests skip Login and call the
 * slow-internet or reply handler directly, to reach states that are hard to time.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Account;

/// <summary>The login's paths (social, device, their fallbacks and limits) against a real server, on the manual clock.</summary>
public class LoginTests
{
    /// <summary>A social SDK stand-in whose user is signed in (or not) and whose link goes to the real backend.</summary>
    private sealed class Social(bool signedIn, string userId, string token, bool profileOnInit = false) : ISocialLogin
    {
        public int Inits;
        /// <summary>
        /// Counts calls, including those with an empty id or token, because it is raised before
        /// that check. Zero therefore proves that the login never asked for a link.
        /// </summary>
        public int Links;
        public bool IsLoggedIn => signedIn;
        public string? FirstName => "Ann";
        public Sprite? ProfilePicture => null;
        public (string UserId, string TokenString)? CurrentAccessToken => (userId, token);

        /// <summary>
        /// Answers before returning, so a login under test gets its callback inside its own call. A
        /// null reply means that the SDK started without a profile.
        /// </summary>
        public void InitFB(Action<LoginReponse?> loginStatus)
        {
            Inits++;
            loginStatus(profileOnInit ? new LoginReponse { FBUserID = userId, ProfileToken = token } : null);
        }

        public void LoginWithFb(Action<LoginReponse> loginResponse) { }
        public void LogOut(Action? done) => done?.Invoke();

        /// <summary>
        /// With an empty id or token neither callback runs, so a caller that relied on this method
        /// to report the problem would wait forever. Otherwise the server's reply goes to exactly
        /// one callback, chosen by HasErrors.
        /// </summary>
        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error)
        {
            Links++;
            if (string.IsNullOrEmpty(fbid) || string.IsNullOrEmpty(fbToken)) return;
            GameServer.Backend!.Authentication.SocialConnect(new SocialConnectRequest { accessToken = fbToken, switchIfPossible = true },
                r => (r.HasErrors ? error : success)(r));
        }
    }

    /// <summary>
    /// Records events as short strings in the order they are raised, so one list comparison checks
    /// both order and count. The success entry carries the player id from the reply, which ties the
    /// event to the account the server gave. The same login is returned to allow creation and
    /// subscription in one expression.
    /// </summary>
    private static (List<string> events, Authentication auth) Watch(Authentication auth)
    {
        var events = new List<string>();
        auth.OnAuthenticateBegin += () => events.Add("begin");
        auth.OnAuthenticateSuccess += d => events.Add("success:" + d.scriptData!.PlayerData![0].playerGSID);
        auth.AuthenticateSuccessUpdateProfile += () => events.Add("profile");
        auth.OnAuthenticateFail += () => events.Add("fail");
        return (events, auth);
    }

    [Fact]
    public void Without_a_social_account_the_device_logs_in_and_two_starts_are_the_same_player()
    {
        using var f = new LoginFixture();
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();
        // The profile event is the last of a successful login, so waiting for it leaves the whole
        // list ready to compare. The joined events become the failure message.
        Assert.True(f.Host.RunUntil(() => events.Contains("profile")), string.Join(",", events));

        var id = f.Client.UserId!;
        Assert.Equal(new[] { "begin", "success:" + id, "profile" }, events);
        var request = Assert.Single(f.Backend.DeviceRequests);
        Assert.Equal(Authentication.DeviceResponseLimitMs, request.maxResponseTimeInMillis);
        // Pins the limit itself; the line above only proves that the request carries whatever the
        // constant holds.
        Assert.Equal(10000, Authentication.DeviceResponseLimitMs);
        Assert.Equal(id, PlayerStats.Shared.playerGSID);
        Assert.False(string.IsNullOrEmpty(PlayerStats.Shared.playerAuthId));
        // The default of -5 tells a stored 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt(Authentication.IsComingFromLoginKey, -5));
        Assert.NotEqual(default, Authentication.authenticationTime);
        Assert.Contains(f.Reports, r => r.name == "Language");
        Assert.Contains(f.Reports, r => r.name == "login_successful" && r.parameters.ContainsKey("guest"));

        f.RestartProgram();
        // The first list belongs to the login from before the restart, so the new login needs its
        // own.
        var (again, second) = Watch(f.NewLogin());
        second.Login();
        Assert.True(f.Host.RunUntil(() => again.Contains("profile")), string.Join(",", again));
        Assert.Equal(id, f.Client.UserId);
        Assert.Equal(id, PlayerStats.Shared.playerGSID);
    }

    /// <summary>
    /// The two cases stand on either side of the four-second mark. With 3 the clock stops at 2.95
    /// s, the timer is pending and the opened backend gets the request; with 5 it stops at 4.95 s,
    /// the timer has fired and the lobby wins.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(5f, true)]
    public void The_device_login_waits_four_seconds_for_the_backend_then_opens_the_lobby(float backendAfter, bool lobbyFirst)
    {
        using var f = new LoginFixture();
        f.Backend.Open = false;
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();

        f.Host.Advance(backendAfter - 0.05f);
        Assert.Empty(f.Backend.DeviceRequests);
        // Before the 4-second mark the timer still waits; after it, it has fired.
        Assert.Equal(!lobbyFirst, auth != null && auth.IsInvoking(nameof(Authentication.ShowSlowInternet)));
        f.Backend.Open = true;
        f.Host.Step();

        if (lobbyFirst)
        {
            // The lobby was asked for at the 4-second mark; the login went with the landing scene.
            Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 3));
            Assert.Empty(f.Backend.DeviceRequests);
            Assert.Equal(new[] { "begin" }, events);
        }
        else
        {
            Assert.Single(f.Backend.DeviceRequests);
            // Sending the request must also cancel the timer, or the lobby would open over a login
            // that is under way.
            Assert.False(auth!.IsInvoking(nameof(Authentication.ShowSlowInternet)));
            Assert.True(f.Host.RunUntil(() => events.Contains("profile")), string.Join(",", events));
            Assert.NotEqual(Authentication.LobbySceneName, f.Host.ActiveScene);
        }
    }

    [Fact]
    public void A_failed_retry_before_the_lobby_is_in_does_not_start_its_load_over()
    {
        // A load that climbs for a few frames, so that the retry comes while it climbs.
        int loadFrames = SceneManager.LoadFrames;
        // The setting is static, so the finally block restores it even when an assertion throws;
        // otherwise later scene loads would inherit the slower climb.
        SceneManager.LoadFrames = 3;
        try { FailedRetryDuringTheClimb(); }
        finally { SceneManager.LoadFrames = loadFrames; }
    }

    private static void FailedRetryDuringTheClimb()
    {
        using var f = new LoginFixture();
        FoundationServices.EnsureCreated();
        const string start = "LoginRetryStart";
        SceneManager.Register(start, static () => { });
        // Returns the frame at which the lobby becomes active, or -1 if it doesn't within 60
        // frames. The action runs before the check and the step, so frame 0 acts before any
        // stepping.
        int FramesToLobby(Action<Authentication, int> atFrame)
        {
            // Leaves the lobby that the previous run ended in; without this the second run would
            // find it active at once and return 0.
            f.Host.LoadScene(start);
            var auth = f.NewLogin();
            for (int frame = 0; frame < 60; frame++)
            {
                atFrame(auth, frame);
                if (f.Host.ActiveScene == Authentication.LobbySceneName) return frame;
                f.Host.Step();
            }
            return -1;
        }
        int once = FramesToLobby(static (auth, frame) =>
        {
            if (frame == 0) auth.ShowSlowInternet();
        });
        // Also rejects the -1 of a run that never arrived, and guarantees that the second call, at
        // frame 2, falls before the load is done.
        Assert.True(once > 3, "the lobby's load takes frames");
        // The failed login's give-up, then its retry's, while the first load still climbs.
        int twice = FramesToLobby((auth, frame) =>
        {
            if (frame == 0 || frame == 2) auth.ShowSlowInternet();
        });
        // A load begun again at frame 2 would finish later than the single one, so equal counts
        // show that the second call left it alone.
        Assert.Equal(once, twice);
    }

    /// <summary>
    /// An account already signed in skips the SDK's initialisation and goes straight to the link.
    /// The server refuses the token, and the fallback sends one device request without raising the
    /// begin event.
    /// </summary>
    [Fact]
    public void A_signed_in_social_account_whose_link_fails_logs_in_by_device_once_without_the_begin_event()
    {
        var social = new Social(signedIn: true, "u-unknown", "token-the-provider-never-issued");
        using var f = new LoginFixture(social);
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();
        Assert.True(f.Host.RunUntil(() => events.Contains("profile")), string.Join(",", events));

        Assert.Equal(1, social.Links);
        Assert.Equal(0, social.Inits);
        Assert.Single(f.Backend.SocialRequests);
        Assert.Single(f.Backend.DeviceRequests);
        Assert.NotNull(auth.GuestRoutine);
        Assert.DoesNotContain("begin", events);
        Assert.Contains("success:" + f.Client.UserId, events);
    }

    [Theory]
    [InlineData("", "a-token")]
    [InlineData("u-1", "")]
    public void A_signed_in_social_account_without_an_id_or_token_falls_back_to_the_device_login(string userId, string token)
    {
        var social = new Social(signedIn: true, userId, token);
        using var f = new LoginFixture(social);
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();
        Assert.True(f.Host.RunUntil(() => events.Contains("profile")), string.Join(",", events));
        Assert.Equal(0, social.Links);
        Assert.Empty(f.Backend.SocialRequests);
        Assert.Single(f.Backend.DeviceRequests);
    }

    /// <summary>
    /// Here the begin event comes first, because the account is not signed in when the login
    /// starts. The refused link then leads to the device login, which must not raise begin a second
    /// time.
    /// </summary>
    [Fact]
    public void An_sdk_that_initialises_with_a_profile_links_it_and_a_failed_link_falls_back_once()
    {
        var social = new Social(signedIn: false, "u-2", "token-unknown-to-the-provider", profileOnInit: true);
        using var f = new LoginFixture(social);
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();
        Assert.True(f.Host.RunUntil(() => events.Contains("profile")), string.Join(",", events));
        Assert.Equal((1, 1), (social.Inits, social.Links));
        Assert.Equal("begin", events[0]);
        Assert.Equal(1, events.Count(e => e == "begin"));
        Assert.Single(f.Backend.DeviceRequests);
    }

    [Fact]
    public void A_reply_with_errors_opens_the_lobby_raises_the_failure_and_still_reports_the_language()
    {
        // The server refuses every new account from this socket: the device login's reply carries errors.
        using var f = new LoginFixture(newAccountsPerMinute: 0);
        var (events, auth) = Watch(f.NewLogin());
        auth.Login();
        Assert.True(f.Host.RunUntil(() => events.Contains("fail")), string.Join(",", events));
        Assert.Equal(new[] { "begin", "fail" }, events);
        Assert.Contains(f.Host.Log, l => l.type == LogType.Error && l.text.StartsWith("Error Authenticating Device..."));
        Assert.Contains(f.Reports, r => r.name == "Language");
        // The failure path writes the flag too, so it is 0 after a refused login just as after a
        // successful one.
        Assert.Equal(0, PlayerPrefs.GetInt(Authentication.IsComingFromLoginKey, -5));
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 3));
        // The player id keeps its unset value, so a refused reply leaves no identity behind.
        Assert.Equal("undefined", PlayerStats.Shared.playerGSID);
    }

    [Fact]
    public void Without_internet_the_retry_popup_shows_and_back_twice_opens_the_quit_question_once()
    {
        using var f = new LoginFixture();
        var auth = f.NewLogin();
        // Replaces the reachability check on this login only, which lets the test switch the
        // connection off and on.
        auth.internetReachable = static () => false;
        auth.Login();
        f.Host.Step();
        var popups = PopUpManager.Instance!;
        Assert.Single(popups.activePopupList);
        Assert.Empty(f.Backend.DeviceRequests);

        Assert.Equal(1, BackButtonHandler.Instance.BackButtonCount);
        f.Host.PressBack();
        Assert.True(auth.isQuitPopUpOpen);
        f.Host.PressBack();
        Assert.True(auth.isQuitPopUpOpen);
        // The retry popup and one quit question make two; a second question from the second back
        // press would make three.
        Assert.Equal(2, popups.activePopupList.Count);
        auth.HandleQuitPopUp(2);
        Assert.False(auth.isQuitPopUpOpen);

        // Retry runs the whole login again, which now finds the internet.
        auth.internetReachable = static () => true;
        auth.OnNetworkFailRetryClicked(0);
        // The request is recorded before its answer is applied, so the wait also needs the player
        // id to change.
        Assert.True(f.Host.RunUntil(() => f.Backend.DeviceRequests.Count == 1 && PlayerStats.Shared.playerGSID != "undefined"));
    }

    [Fact]
    public void The_device_replys_time_out_takes_the_failure_path_and_a_late_reply_to_a_gone_login_is_dropped()
    {
        using var f = new LoginFixture();
        var (events, auth) = Watch(f.NewLogin());
        // The reply the backend client makes when the 10000 ms pass without an answer.
        var timeout = BackendResponse.ErrorReply("r-1", BackendResponse.TimeoutError, "no answer within 10000 ms");
        // Hands the reply over without calling Login, which is why the list holds a failure and no
        // begin.
        auth.OnAuthenticationResponse(new AuthenticationResponse(timeout, timeout.ToJsonString()));
        Assert.Equal(new[] { "fail" }, events);
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == Authentication.LobbySceneName, 3));

        // The landing scene is gone with its login: a reply that arrives now changes nothing.
        Assert.True(auth == null);
        var good = System.Text.Json.Nodes.JsonNode.Parse(LoginReplyTests.SampleText)!.AsObject();
        auth!.OnAuthenticationResponse(new AuthenticationResponse(good, good.ToJsonString()));
        Assert.Equal(new[] { "fail" }, events);
        Assert.Equal("undefined", PlayerStats.Shared.playerGSID);
    }
}
