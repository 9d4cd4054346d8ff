/*
 * Opens the settings screen through the lobby's own button, taps its controls by name in a
 * headless host, and checks what is then shown, saved, sounded or opened. `OpenSettings` is the
 * usual way in and also decides whether the connection counts as verified. `RestartProgram` begins
 * a new run in which only stored values carry over, so the screen has to be opened again after it.
 * The `Social` class replaces the social SDK where signing in or out matters, and the last test
 * reads link files without any host.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Account;

/// <summary>The settings screen opened from the lobby in the headless host, against a real server.</summary>
public class SettingsScreenTests
{
    /// <summary>A social SDK stand-in that is signed in or not, and signs in and out at once when asked.</summary>
    private sealed class Social(bool signedIn) : ISocialLogin
    {
        /// <summary>
        /// Starts as the test chooses and is then changed only by `LoginWithFb` and `LogOut`. The
        /// name, the token and `IsLoggedIn` all follow it, so they cannot disagree.
        /// </summary>
        public bool SignedIn { get; private set; } = signedIn;
        public int SignOuts { get; private set; }
        public bool IsLoggedIn => SignedIn;
        public string? FirstName => SignedIn ? "Ann" : null;
        public Sprite? ProfilePicture => null;
        public (string UserId, string TokenString)? CurrentAccessToken => SignedIn ? ("ann", "token") : null;
        public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(null);

        /// <summary>
        /// The state changes inside the call, but the answer is posted to the main thread. The
        /// screen therefore hears of it only when the host steps, not in the middle of its own tap
        /// handler.
        /// </summary>
        public void LoginWithFb(Action<LoginReponse> loginResponse)
        {
            SignedIn = true;
            MainThread.Post(() => loginResponse(new LoginReponse { ProfileFullName = "Ann Lee" }));
        }

        public void LogOut(Action? done)
        {
            SignedIn = false;
            // Counted because the state alone cannot tell one sign-out from two, or from none when
            // the player began signed out.
            SignOuts++;
            MainThread.Post(() => done?.Invoke());
        }

        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error) { }
    }

    /// <summary>
    /// The connection test is replaced before the tap, so the screen never consults the real
    /// status. The half second gives the panel time to open before it is checked.
    /// </summary>
    private static SettingScreenHandler OpenSettings(LoginFixture f, bool online = true)
    {
        f.Host.OpenLobby();
        var settings = f.Host.FindComponent<SettingScreenHandler>(nameof(SettingScreenHandler))!;
        settings.connectionVerified = _ => online;
        f.Host.Tap(LobbyAccountButtons.SettingsButtonName);
        f.Host.Advance(0.5f);
        Assert.True(settings.IsShowing);
        return settings;
    }

    /// <summary>
    /// True only when the object and all its parents are active, so a button inside a closed panel
    /// reads as not shown. A name that does not exist throws instead of giving false.
    /// </summary>
    private static bool Shown(LoginFixture f, string name) => f.Host.Find(name)!.activeInHierarchy;

    /// <summary>
    /// Three runs in a row: switch both off, find them off and switch them on, find them on. Both
    /// the saved values and the sound manager are checked, since either could be right without the
    /// other.
    /// </summary>
    [Fact]
    public void Sound_and_music_switched_off_stay_off_in_the_next_run_and_switch_on_again()
    {
        using var f = new LoginFixture();
        OpenSettings(f);
        Assert.True(Shown(f, SettingScreenHandler.SoundOnName));
        Assert.True(Shown(f, SettingScreenHandler.MusicOnName));
        f.Host.Tap(SettingScreenHandler.SoundOnName);
        f.Host.Tap(SettingScreenHandler.MusicOnName);
        // Read with a default of 1, so a 0 proves that the choice was really stored; a missing key
        // would read as switched on.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.IsSfx, 1));
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.IsMusic, 1));
        Assert.True(Shown(f, SettingScreenHandler.SoundOffName));
        Assert.True(Shown(f, SettingScreenHandler.MusicOffName));

        f.RestartProgram();
        OpenSettings(f);
        Assert.True(Shown(f, SettingScreenHandler.SoundOffName));
        Assert.False(Shown(f, SettingScreenHandler.SoundOnName));
        Assert.True(Shown(f, SettingScreenHandler.MusicOffName));
        Assert.False(SoundManager.Instance!.IsSFXEnable);
        Assert.False(SoundManager.Instance.IsMusicEnable);

        f.Host.Tap(SettingScreenHandler.SoundOffName);
        f.Host.Tap(SettingScreenHandler.MusicOffName);
        Assert.True(SoundManager.Instance.IsSFXEnable);
        Assert.True(SoundManager.Instance.IsMusicEnable);
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(f.Host.FindComponent<SettingScreenHandler>(nameof(SettingScreenHandler))!.IsShowing);
        // Closing the screen must take back its entry with the back-button handler. An entry left
        // behind would swallow the next press in the lobby.
        Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);

        f.RestartProgram();
        OpenSettings(f);
        Assert.True(Shown(f, SettingScreenHandler.SoundOnName));
        Assert.True(Shown(f, SettingScreenHandler.MusicOnName));
    }

    // The language panel is drawn at the settings panel's scale in every window shape: inside it, never larger than it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_language_panel_fits_the_window_as_the_settings_panel_under_it_does(int w, int h)
    {
        using var f = new LoginFixture();
        f.Host.OpenLobby();
        // Turned wide after it started, as a player resizes the window.
        f.Host.Resize(w, h);
        f.Host.Advance(0.5f);
        // Makes sure the resize took effect, as otherwise all three rows would measure the same
        // window.
        Assert.Equal((w, h), (Screen.width, Screen.height));
        var settings = f.Host.FindComponent<SettingScreenHandler>(nameof(SettingScreenHandler))!;
        f.Host.Tap(LobbyAccountButtons.SettingsButtonName);
        f.Host.Advance(0.5f);
        f.Host.Tap(SettingScreenHandler.LanguageButtonName);
        f.Host.Advance(0.5f);
        Assert.True(Shown(f, "Language_ar"));
        // Both panels are compared as rectangles on the screen, so the scale of every parent is
        // included. Their own layout sizes could agree while one is drawn larger.
        var under = RectTransformUtility.ScreenRect(settings.settingPanel!.GetComponent<RectTransform>()!);
        var language = RectTransformUtility.ScreenRect(settings.languagePanel!.GetComponent<RectTransform>()!);
        Assert.True(under.xMin <= language.xMin && language.xMax <= under.xMax && under.yMin <= language.yMin && language.yMax <= under.yMax,
            $"the language panel {language} should lie inside the settings panel {under}");
        // Drawn width divided by layout width: a panel 400 units wide that covers 200 on the
        // screen has a scale of 0.5. The two scales must agree to three decimals.
        float Scale(GameObject panel) => RectTransformUtility.ScreenRect(panel.GetComponent<RectTransform>()!).width / panel.GetComponent<RectTransform>()!.rect.width;
        Assert.Equal(Scale(settings.settingPanel), Scale(settings.languagePanel), 3);
    }

    [Fact]
    public void The_language_panel_changes_the_language_and_the_back_key_closes_it_before_the_settings()
    {
        using var f = new LoginFixture();
        OpenSettings(f);
        // The count with only the settings open. The language panel adds one entry, and however it
        // closes the count must come back to this.
        int back = BackButtonHandler.Instance.BackButtonCount;
        f.Host.Tap(SettingScreenHandler.LanguageButtonName);
        f.Host.Advance(0.3f);
        Assert.True(Shown(f, "Language_ar"));
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal([true, false, false], Marked(f));
        // Each language by its own name, in its own script, whatever the language in use.
        Assert.Equal(["English", "العربية", "हिंदी"], Names(f));
        f.Host.PressBack();
        f.Host.Advance(0.3f);
        Assert.False(Shown(f, "Language_ar"));
        var settings = f.Host.FindComponent<SettingScreenHandler>(nameof(SettingScreenHandler))!;
        Assert.True(settings.IsShowing);

        f.Host.Tap(SettingScreenHandler.LanguageButtonName);
        f.Host.Advance(0.3f);
        // Choosing a language closes the panel by itself, without the back key, and the label of
        // the settings beneath it is translated at once.
        f.Host.Tap("Language_ar");
        f.Host.Advance(0.3f);
        Assert.Equal("ar", LocalizationManager.CurrentLanguageCode);
        Assert.False(Shown(f, "Language_ar"));
        Assert.Equal(Localization.Translate("key_login"), f.Host.ReadText(SettingScreenHandler.SocialButtonName + "/Label"));
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);

        // Opened again, it marks the language now in use, as the launch picker does.
        f.Host.Tap(SettingScreenHandler.LanguageButtonName);
        f.Host.Advance(0.3f);
        Assert.Equal([false, true, false], Marked(f));
        Assert.Equal(["English", "العربية", "हिंदी"], Names(f));
        // Two presses without a frame between them: the first closes the language panel, the
        // second the settings. The handler must therefore move on to the next entry immediately.
        f.Host.PressBack();
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(settings.IsShowing);
    }

    /// <summary>
    /// This order is the order of the results of `Marked` and `Names`, so the expected lists in the
    /// test above must change along with it.
    /// </summary>
    private static readonly string[] LanguageButtons = ["Language_en", "Language_ar", "Language_hi"];

    /// <summary>
    /// A button counts as marked when it carries the very sprite that the launch picker uses for
    /// its selected button, which ties the two screens to one look.
    /// </summary>
    private static bool[] Marked(LoginFixture f) =>
        LanguageButtons.Select(n => f.Host.Find(n)!.GetComponent<Image>()!.sprite == UI_SelectLanguageOnLaunch.SelectedButton).ToArray();

    // What each button reads, without the marks that set a text's direction.
    private static string[] Names(LoginFixture f) =>
        LanguageButtons.Select(n => f.Host.ReadText(n + "/Label").Trim('\u200F', '\u200E')).ToArray();

    /// <summary>
    /// Counts every click begun on the silent backend so far, so a test compares it with an earlier
    /// count. The cast throws if another backend is in use.
    /// </summary>
    private static int Clicks() => ((SilentAudioBackend)Audio.Backend).Started.Count(n => n == "click");

    /// <summary>
    /// Starting from a count of c, switching music off gives c + 1 and switching effects off gives
    /// c + 2, because that click sounds before the mute. Switching effects on leaves c + 2.
    /// </summary>
    [Fact]
    public void Switching_effects_off_clicks_before_muting_switching_on_is_silent_and_opening_the_lobby_never_clicks()
    {
        using var f = new LoginFixture();
        OpenSettings(f);
        int clicks = Clicks();
        f.Host.Tap(SettingScreenHandler.MusicOnName);
        Assert.Equal(clicks + 1, Clicks());
        f.Host.Tap(SettingScreenHandler.SoundOnName);
        Assert.Equal(clicks + 2, Clicks());
        f.Host.Tap(SettingScreenHandler.SoundOffName);
        Assert.Equal(clicks + 2, Clicks());

        // Effects on, music off: the next lobby re-applies both without a sound.
        f.RestartProgram();
        // Only the lobby is opened, without a tap on the settings button, whose own click would
        // spoil the count of zero.
        f.Host.OpenLobby();
        Assert.Equal(0, Clicks());
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.IsMusic, 1));
        // Asks for the object's own flag and not `Shown`, because the settings are closed here and
        // `Shown` also depends on the parents.
        Assert.True(f.Host.Find(SettingScreenHandler.MusicOffName)!.activeSelf);
    }

    /// <summary>
    /// A sign-out leads to the landing scene without a set wait, while a sign-in first waits for
    /// `ReloadDelayAfterSignIn`. The label names the action on offer, so a signed-in player reads
    /// the one for logging out.
    /// </summary>
    [Theory]
    [InlineData(true, "key_logout", 0f)]
    [InlineData(false, "key_login", SettingScreenHandler.ReloadDelayAfterSignIn)]
    public void The_social_button_signs_out_or_in_and_the_landing_scene_logs_in_again(bool signedIn, string label, float delay)
    {
        var social = new Social(signedIn);
        using var f = new LoginFixture(social);
        OpenSettings(f);
        Assert.Equal(Localization.Translate(label), f.Host.ReadText(SettingScreenHandler.SocialButtonName + "/Label"));

        f.Host.Tap(SettingScreenHandler.SocialButtonName);
        Assert.True(ActivityIndicator.Instance!.IsShowing);
        f.Host.Step(2);
        Assert.Equal(!signedIn, social.SignedIn);
        if (delay > 0)
        {
            // Halfway through the delay the lobby must still be there; without this check an
            // immediate reload would pass as well.
            f.Host.Advance(delay / 2);
            Assert.Equal(LobbyScene.Name, f.Host.ActiveScene);
        }
        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == LandingScene.Name, 5f), "the landing scene should load");
        Assert.Equal(signedIn ? 1 : 0, social.SignOuts);
    }

    /// <summary>
    /// The player starts signed in, so a sign-out that went ahead in spite of the missing
    /// connection would show in `SignedIn`. The extra back-button entry belongs to the message,
    /// which is recognised by its translated header.
    /// </summary>
    [Fact]
    public void Without_a_verified_connection_the_social_button_says_so_and_changes_nothing()
    {
        var social = new Social(true);
        using var f = new LoginFixture(social);
        OpenSettings(f, online: false);
        int back = BackButtonHandler.Instance.BackButtonCount;

        f.Host.Tap(SettingScreenHandler.SocialButtonName);
        f.Host.Step(2);
        Assert.False(ActivityIndicator.Instance!.IsShowing);
        Assert.True(social.SignedIn);
        Assert.Equal(back + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Contains(Localization.Translate("key_no_internet_header"), PopUpManager.Instance!.AnalyticsScreenName);
        Assert.Equal(LobbyScene.Name, f.Host.ActiveScene);
    }

    /// <summary>
    /// Each row gives a property's name instead of its address, because the address is known only
    /// at run time. The name is then looked up by reflection on the current links.
    /// </summary>
    [Theory]
    [InlineData(SettingScreenHandler.LikeUsName, nameof(SettingLinks.socialPage))]
    [InlineData(SettingScreenHandler.RateUsName, nameof(SettingLinks.storePage))]
    [InlineData(SettingScreenHandler.HelpName, nameof(SettingLinks.helpPage))]
    [InlineData(SettingScreenHandler.CreditsName, nameof(SettingLinks.creditsPage))]
    [InlineData(SettingScreenHandler.PrivacyName, nameof(SettingLinks.privacyPage))]
    [InlineData(SettingScreenHandler.ServiceName, nameof(SettingLinks.termsPage))]
    public void Each_link_button_opens_its_configured_address(string button, string setting)
    {
        using var f = new LoginFixture();
        OpenSettings(f);
        var address = (string)typeof(SettingLinks).GetProperty(setting)!.GetValue(SettingLinks.Current)!;
        Assert.StartsWith("https://", address);
        f.Host.Tap(button);
        // Compares the whole list, so a button that opened its page twice, or a second page
        // besides, would fail.
        Assert.Equal([address], f.Host.OpenedUrls);
    }

    [Fact]
    public void The_support_mail_goes_to_the_configured_address_with_the_player_id_after_User_ID()
    {
        using var f = new LoginFixture();
        // Set before the screen opens, because the label is expected to show the id as soon as the
        // panel is up.
        PlayerStats.Shared.playerGSID = "p-42";
        var settings = OpenSettings(f);
        Assert.Equal("PLAYER ID:\np-42", f.Host.ReadText($"{nameof(SettingScreenHandler)}/Setting/Panel/Body/PlayerId"));
        f.Host.Tap(SettingScreenHandler.SupportButtonName);

        var url = Assert.Single(f.Host.OpenedUrls);
        Assert.StartsWith("mailto:" + SettingLinks.Current.supportMail + "?subject=", url);
        var (subject, body) = settings.SupportMail();
        Assert.EndsWith(" Feedback", subject);
        // With the id p-42 the body is the device model, a line "User ID:p-42", an empty line and
        // the request for feedback. The address holds this text escaped, as line breaks and spaces
        // cannot stand in it as they are.
        Assert.Equal(SystemInfo.deviceModel + "\nUser ID:p-42\n\n Please write below your feedback/issue", body);
        Assert.Contains(Utility.EscapeURLFunction(body), url);
    }

    /// <summary>
    /// Each entry falls back on its own: the valid help page is taken while the empty terms page
    /// keeps its default. Text that is not JSON, or a file that does not exist, gives the defaults
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void A_links_file_with_a_missing_or_broken_entry_keeps_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-links-").FullName;
        try
        {
            var path = Path.Combine(dir, SettingLinks.FileName);
            File.WriteAllText(path, """{ "helpPage": "https://help.example/", "termsPage": "" }""");
            var links = SettingLinks.Load(path);
            Assert.Equal("https://help.example/", links.helpPage);
            Assert.Equal(new SettingLinks().termsPage, links.termsPage);
            File.WriteAllText(path, "{ not json");
            Assert.Equal(new SettingLinks().helpPage, SettingLinks.Load(path).helpPage);
            Assert.Equal(new SettingLinks().supportMail, SettingLinks.Load(Path.Combine(dir, "none.json")).supportMail);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
