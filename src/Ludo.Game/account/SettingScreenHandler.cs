/*
 * Drives the settings popup and the language panel over it: Create builds both under a canvas,
 * wires each button to a method here and wakes the root last, which runs OnEnable with its fields
 * filled. Show and Hide open and close the popup, OpenLanguagePanel and CloseLanguagePanel the
 * language panel; each opening pushes a back-key action that its closing removes, so the calls
 * must stay paired. Texts that depend on the player, the version or the sign-in state are set by
 * code and refreshed on showing and on a language change. A finished sign-in or sign-out ends in
 * LoadLanding, which leaves the current scene.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.GamesServices;

namespace Ludo.Game.Account;

/// <summary>
/// The settings popup: the player's backend id and the app version, sound effects and music on and
/// off (kept in the preferences), the social account's sign-in and sign-out (reloading "LandingScene"
/// so the login runs again with the new account), the games service's achievements, a support mail and
/// the configured web and store pages.
/// </summary>
public class SettingScreenHandler : Behaviour
{
    /// <summary>
    /// Used for both directions: the popup grows for 0.35 seconds in Show and shrinks for as long
    /// in HideSettingPopUp.
    /// </summary>
    public const float OpenTime = 0.35f;
    /// <summary>
    /// The language panel opens in this time too, not only closes.
    /// </summary>
    public const float LanguageCloseTime = 0.2f;
    public const float ReloadDelayAfterSignIn = 0.2f;
    public const string LandingSceneName = "LandingScene";
    public const string AchievementUnlockedKey = "IsAcheivementUnlocked";

    public const string SoundOnName = "SoundOnButton", SoundOffName = "SoundOffButton";
    public const string MusicOnName = "MusicOnButton", MusicOffName = "MusicOffButton";
    public const string SocialButtonName = "SocialButton", AchievementsButtonName = "AchievementsButton";
    public const string SupportButtonName = "SupportButton", LanguageButtonName = "LanguageButton";
    public const string LikeUsName = "LikeUsButton", RateUsName = "RateUsButton", HelpName = "HelpButton";
    public const string CreditsName = "CreditsButton", PrivacyName = "PrivacyButton", ServiceName = "ServiceButton";

    public PlayerStats playerStatsSO = PlayerStats.Shared;
    public GameObject? shadow, settingPanel;
    public GameObject? soundOnButton, soundOffButton, MusicOnButton, MusicOffButton;
    public Text? CurrentLanguage;
    public Text? playerId, versionNumber, versionNumberText;
    public GameObject? languageShadow, languagePanel;

    /// <summary>The language panel's buttons, in the order of <see cref="UI_SelectLanguageOnLaunch.LanguageCodes"/>.</summary>
    public Image[] languageButtons = Array.Empty<Image>();
    public Text? txtFBStatus;
    public GameObject? iosAcheivementIcon, googleAcheivementIcon;
    /// <summary>
    /// True from the moment the quit question is asked until one of its buttons is handled, so
    /// repeated presses of the back key don't stack a second question on the first.
    /// </summary>
    public bool isQuitPopUpOpen;

    /// <summary>The addresses it opens; the build's unless set.</summary>
    public SettingLinks links = SettingLinks.Current;

    /// <summary>The achievement shown again with the achievements screen (the one a won match unlocks).</summary>
    public string achievementId = GamesServicesSettings.FirstWinAchievementId;

    /// <summary>Whether the game's server answered lately; the reachability checker's view by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>
    /// Looked up at each use and not stored, so an adapter set after this screen was built is the
    /// one asked.
    /// </summary>
    private static ISocialLogin Social => SocialLogin.Current;

    /// <summary>
    /// Built from the scene active at the time of the call, so a scene named "Lobby" gives
    /// "Lobby_Setting". Show adds this name and Hide removes it; the two match only while the
    /// active scene stays the same.
    /// </summary>
    private string ScreenName => SceneManager.GetActiveScene().name + "_Setting";

    /// <summary>
    /// Stays true while the closing animation runs, up to 0.35 seconds after Hide, because the
    /// panel is switched off only when that animation completes.
    /// </summary>
    public bool IsShowing => settingPanel != null && settingPanel.activeSelf;

    protected override void Start()
    {
        // Create puts both icons at the same place on the achievements button, so just one may be
        // active; these calls leave the google one showing.
        iosAcheivementIcon?.SetActive(false);
        googleAcheivementIcon?.SetActive(false);
        googleAcheivementIcon?.SetActive(true);
    }

    protected override void OnEnable()
    {
        // Each subscription here has its counterpart in OnDisable. A handler added in one place
        // only would either run twice after the next enable or keep being called on a disabled
        // screen.
        Localization.Relocalized += CheckForChange;
        SetLanguage.OnUpdateLanguage += UpdateId_Version;
        SetLanguage.OnUpdateLanguage += CheckFBStatus;
        SetLanguage.OnUpdateLanguage += MarkCurrentLanguage;
        UpdateId_Version();
        var sound = SoundManager.Instance;
        // The sound manager's own state wins; without a manager the stored preference decides,
        // where any non-zero value means on. Music below follows the same rule.
        bool sfx = sound?.IsSFXEnable ?? PlayerPrefs.GetInt(PrefKeys.IsSfx, 1, 0, 1) != 0;
        Debug.Log("IsSFXEnable : " + sfx);
        // Re-applied on every enable without the taps' click: opening the lobby makes no sound.
        _silent = true;
        // Going through the tap handlers, rather than setting the buttons directly, keeps the
        // manager or preference and the visible button of the row in agreement.
        if (sfx) TurnSoundOn();
        else TurnSoundOff();
        bool music = sound?.IsMusicEnable ?? PlayerPrefs.GetInt(PrefKeys.IsMusic, 1, 0, 1) != 0;
        Debug.Log("IsMusicEnable : " + music);
        if (music) TurnMusicOn();
        else TurnMusicOff();
        _silent = false;
        // The Hide... variants are used because no back-key action has been pushed at this point;
        // Hide would remove an action that belongs to some other screen.
        HideSettingPopUp();
        HideLanguagePanel();
    }

    protected override void OnDisable()
    {
        // The SetLanguage event is reached through the type, so it outlives this screen; a handler
        // left on it would also keep the destroyed screen referenced.
        Localization.Relocalized -= CheckForChange;
        SetLanguage.OnUpdateLanguage -= UpdateId_Version;
        SetLanguage.OnUpdateLanguage -= CheckFBStatus;
        SetLanguage.OnUpdateLanguage -= MarkCurrentLanguage;
    }

    // ----- opening and closing -----

    public void Show()
    {
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        settingPanel?.SetActive(true);
        shadow?.SetActive(true);
        // Refreshed at each opening, since the player id may have changed after the screen was
        // enabled.
        UpdateId_Version();
        if (settingPanel != null)
        {
            // A closing animation may still be running from a quick close and reopen. It has to be
            // cancelled before the new one starts, as its completion step would switch the freshly
            // opened panel and its shadow off.
            Tween.Cancel(settingPanel);
            settingPanel.transform.localScale = Vector3.Zero;
            Tween.Scale(settingPanel, Vector3.One, OpenTime).SetEase(Ease.Spring);
        }
        CheckFBStatus();
        CustomAnalytics.SetCurrentScreen("settings");
        // Pushed once per opening and taken off again by Hide, which serves the back key as well
        // as the panel's close button.
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        GetComponent<BannerAdHandler>()?.ShowBanerAd("Banner_All", "SettingScreen");
    }

    public void Hide()
    {
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        // Takes off whatever action is on top, not this screen's by name. Anything opened above
        // the settings must therefore have removed its own action before this runs.
        BackButtonHandler.Instance.RemoveLatestEvent();
        HideSettingPopUp();
    }

    /// <summary>
    /// The visual half of closing: it hides the banner and shrinks the panel but leaves the
    /// back-key actions and the analytics screen alone, which lets OnEnable call it without a
    /// preceding Show. Code that closes an open popup should call Hide instead.
    /// </summary>
    public void HideSettingPopUp()
    {
        GetComponent<BannerAdHandler>()?.HideBaner();
        if (settingPanel == null) return;
        var panel = settingPanel;
        Tween.Cancel(panel);
        // The panel and shadow are switched off on completion and not at once, since an inactive
        // panel would vanish before the shrinking could be seen.
        Tween.Scale(panel, Vector3.Zero, OpenTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            shadow?.SetActive(false);
            panel.SetActive(false);
        });
    }

    /// <summary>
    /// Only animates and switches off; it neither clears _languageOpen nor removes the back-key
    /// action. CloseLanguagePanel does both and then calls this, while OnEnable calls it directly.
    /// </summary>
    public void HideLanguagePanel()
    {
        if (languagePanel == null) return;
        var panel = languagePanel;
        Tween.Cancel(panel);
        Tween.Scale(panel, Vector3.Zero, LanguageCloseTime).SetOnComplete(() =>
        {
            languageShadow?.SetActive(false);
            panel.SetActive(false);
        });
    }

    public void ShowLanguagePanel() { }

    /// <summary>Marks the button of the language in use as the launch picker does, the others plain.</summary>
    public void MarkCurrentLanguage()
    {
        string current = LocalizationManager.CurrentLanguageCode;
        // The length check comes before the lookup, so a button beyond the end of the code list is
        // drawn plain instead of throwing.
        for (int i = 0; i < languageButtons.Length; i++)
            languageButtons[i].sprite = i < UI_SelectLanguageOnLaunch.LanguageCodes.Length && UI_SelectLanguageOnLaunch.LanguageCodes[i] == current
                ? UI_SelectLanguageOnLaunch.SelectedButton
                : UI_SelectLanguageOnLaunch.NormalButton;
    }

    // ----- the texts -----

    public void UpdateId_Version()
    {
        // A diagnostic, not a fault: at error level it would mark every lobby opening as failing.
        Debug.Log("UpdateId_VersionUpdateId_Version");
        if (playerId != null) playerId.text = "PLAYER ID:\n" + playerStatsSO.playerGSID;
        // The version has a text of its own beside this label, so the placeholder is cut out: a
        // translation such as "Version: {x}" leaves "Version: ". The key stays shared with texts
        // that do fill the number in.
        if (versionNumber != null) versionNumber.text = Localization.Translate("key_game_version").Replace("{x}", "", StringComparison.Ordinal);
        if (versionNumberText != null) versionNumberText.text = Application.version;
    }

    public void CheckFBStatus()
    {
        // The label names what a tap will do, not the current state: a token present means signed
        // in, so it reads as log out. FacebookClicked tests the same token, which keeps label and
        // action in step.
        if (txtFBStatus != null) txtFBStatus.text = Localization.Translate(Social.CurrentAccessToken is not null ? "key_logout" : "key_login");
    }

    public void CheckForChange()
    {
        UpdateId_Version();
        CheckFBStatus();
    }

    // ----- sound and music -----

    public void TurnSoundOn()
    {
        // The preference is written here only when no manager exists; otherwise the change is left
        // to the manager. The music methods differ: they write the preference in either case.
        if (SoundManager.Instance is { } s) s.EnableSFX();
        else PlayerPrefs.SetInt(PrefKeys.IsSfx, 1);
        soundOnButton?.SetActive(true);
        soundOffButton?.SetActive(false);
    }

    /// <summary>
    /// Set only while OnEnable re-applies the stored state. The two turn-off methods check it
    /// before their click; the turn-on methods play no click of their own, so they don't need it.
    /// </summary>
    private bool _silent;

    public void TurnSoundOff()
    {
        // The tap is heard before the effects go quiet.
        if (!_silent) SoundManager.Instance?.playBtnSound();
        if (SoundManager.Instance is { } s) s.DisableSFX();
        else PlayerPrefs.SetInt(PrefKeys.IsSfx, 0);
        soundOnButton?.SetActive(false);
        soundOffButton?.SetActive(true);
    }

    public void TurnMusicOn()
    {
        PlayerPrefs.SetInt(PrefKeys.IsMusic, 1);
        SoundManager.Instance?.EnableMusic();
        MusicOnButton?.SetActive(true);
        MusicOffButton?.SetActive(false);
    }

    public void TurnMusicOff()
    {
        PlayerPrefs.SetInt(PrefKeys.IsMusic, 0);
        // The click has to come before DisableMusic only by analogy with the effects; what matters
        // is that it is skipped while _silent is set.
        if (!_silent) SoundManager.Instance?.playBtnSound();
        SoundManager.Instance?.DisableMusic();
        MusicOnButton?.SetActive(false);
        MusicOffButton?.SetActive(true);
    }

    // ----- social account -----

    public void FacebookClicked()
    {
        SoundManager.Instance?.playBtnSound();
        if (!connectionVerified("FacebookClicked"))
        {
            OnNoInternetAvailable();
            return;
        }
        // Raised before either request, as both answer through a callback. The path then runs
        // through ONLOGOUT or LoginResponse to LoadLanding.
        ActivityIndicator.Instance?.Active();
        if (Social.CurrentAccessToken is not null)
        {
            Debug.Log("FacebookClicked");
            Social.LogOut(ONLOGOUT);
        }
        else Social.LoginWithFb(LoginResponse);
    }

    public void ONLOGOUT()
    {
        SoundManager.Instance?.playBtnSound();
        Debug.Log("ONLOGOUT SUCCESS");
        CheckFBStatus();
        LoadLanding();
    }

    /// <summary>
    /// Expects a response with a friend list, because its count is read straight away; a null list
    /// would throw before the landing scene is scheduled.
    /// </summary>
    public void LoginResponse(LoginReponse response)
    {
        Debug.Log("FriendsList.Count : " + response.FriendsList.Count);
        Debug.Log("ProfileFullName : " + response.ProfileFullName);
        CheckFBStatus();
        // The reload waits 0.2 seconds after the label has changed, whereas ONLOGOUT reloads at
        // once.
        Tween.DelayedCall(ReloadDelayAfterSignIn, LoadLanding);
    }

    private static void LoadLanding()
    {
        // Prefers the loading overlay's asynchronous load; with no overlay the scene is loaded
        // directly, so the login runs again in both cases.
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LandingSceneName);
        else SceneManager.LoadScene(LandingSceneName);
    }

    public void RegisterFBUserFailCallback(BackendResponse response)
    {
        ActivityIndicator.Instance?.DeActive();
        Debug.LogError("The social login failed: " + response.Errors?.ToJsonString());
    }

    // ----- no internet and the quit question -----

    public void OnNoInternetAvailable()
    {
        // While the message is up, the back key asks whether to quit instead of closing the
        // settings. OnNetworkFailOKClicked removes this action again, which uncovers the one Show
        // pushed.
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
        PopUpManager.Instance?.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
    }

    public void OnNetworkFailOKClicked(int button)
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup");
        if (isQuitPopUpOpen) return;
        isQuitPopUpOpen = true;
        PopUpManager.Instance?.Show(Localization.Translate("key_quit_general_msg"), Localization.Translate("key_yes"), Localization.Translate("key_no"),
            HandleQuitPopUp, PopupType.IMAGE, Localization.Translate("key_quit_notification_header"), bodySprite: ThemeSprites.IconQuit);
    }

    public void HandleQuitPopUp(int btnId)
    {
        Debug.Log("HandleQuitPopUp button clicked btnId : " + btnId);
        // Buttons count from 1 in the order they were passed to the popup: 1 is yes and quits, 2
        // is no and closes the question. The flag is cleared for any id, so the question can be
        // asked again.
        if (btnId == 1) Application.Quit();
        else if (btnId == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    // ----- achievements, support and links -----

    public void OnAcheivementClicked()
    {
        SoundManager.Instance?.playBtnSound();
        var games = GameSocialAdapter.Instance;
        if (!games.Authenicated)
        {
            // A tap without a games service sign-in only starts that sign-in; the achievements
            // screen opens on a later tap, once signed in.
            games.Login(false, false);
            return;
        }
        // The unlock is sent only when the tutorial stands at FirstMatchesDone and the stored flag
        // is 1; a missing key counts as not unlocked. The achievements screen opens whether or not
        // it was sent.
        if (GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.FirstMatchesDone && PlayerPrefs.HasKey(AchievementUnlockedKey) && PlayerPrefs.GetInt(AchievementUnlockedKey) == 1)
        {
            games.UnlockAchievement(achievementId);
            PlayerPrefs.SetInt(AchievementUnlockedKey, 1);
        }
        games.ShowAchievementsUI();
    }

    /// <summary>The support mail's subject and body, as the mail link carries them.</summary>
    public (string Subject, string Body) SupportMail() =>
        (Application.productName + " " + Application.version + " " + PlatformName + " Feedback",
         SystemInfo.deviceModel + "\nUser ID:" + playerStatsSO.playerGSID + "\n\n Please write below your feedback/issue");

    private static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Desktop";

    public void SupportClicked()
    {
        SoundManager.Instance?.playBtnSound();
        var (subject, body) = SupportMail();
        Utility.SendEmail(links.supportMail, subject, body);
    }

    /// <summary>
    /// These handlers read the address when tapped, so replacing links after Create takes effect
    /// without wiring the buttons again.
    /// </summary>
    public void LikeUsClicked() => Open(links.socialPage);
    public void RateUsClicked() => Open(links.storePage);
    public void HelpClicked() => Open(links.helpPage);
    public void CreditsClicked() => Open(links.creditsPage);
    public void PrivacyClicked() => Open(links.privacyPage);
    public void ServiceClicked() => Open(links.termsPage);

    private void Open(string url)
    {
        SoundManager.Instance?.playBtnSound();
        RedirectToURL(url);
    }

    public void RedirectToURL(string url) => Application.OpenURL(url);

    // ----- the screen -----

    /// <summary>Builds the settings popup under <paramref name="parent"/> (a canvas); it starts closed.</summary>
    public static SettingScreenHandler Create(Transform parent)
    {
        var root = GameObject.CreateWithRect(nameof(SettingScreenHandler), parent).rectTransform!;
        root.Stretch();
        // Kept inactive while it is being built: OnEnable uses the buttons, texts and panels
        // assigned below, and would find them null if the component woke here.
        root.gameObject.SetActive(false);
        var (modal, dim, panel) = UiTheme.CreateModalPanel("Setting", root, Vector2.Zero, new Vector2(940, 1620));
        modal.gameObject.SetActive(true);
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_settings";
        var body = panel.Find("Body")!;
        var ui = root.gameObject.AddComponent<SettingScreenHandler>();
        root.gameObject.AddComponent<BannerAdHandler>();
        ui.shadow = dim.gameObject;
        ui.settingPanel = panel.gameObject;

        var id = UiTheme.CreateLabel("PlayerId", body, "", TypeSizes.Caption + 4, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        Place(id.rectTransform, new Vector2(0, 620), new Vector2(820, 110));
        id.resizeTextForBestFit = true;
        ui.playerId = id;
        var versionLabel = UiTheme.CreateLabel("VersionLabel", body, "", TypeSizes.Caption, Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        Place(versionLabel.rectTransform, new Vector2(-122, 530), new Vector2(400, 56));
        ui.versionNumber = versionLabel;
        var version = UiTheme.CreateLabel("Version", body, "", TypeSizes.Caption, Palette.TextMuted, bold: true);
        Place(version.rectTransform, new Vector2(210, 530), new Vector2(240, 56));
        ui.versionNumberText = version;

        // Sound and music: each row shows its "on" or its "off" button.
        (ui.soundOnButton, ui.soundOffButton) = ToggleRow(body, "key_sound", 410, SoundOnName, SoundOffName, ui.TurnSoundOff, ui.TurnSoundOn);
        (ui.MusicOnButton, ui.MusicOffButton) = ToggleRow(body, "key_music", 260, MusicOnName, MusicOffName, ui.TurnMusicOff, ui.TurnMusicOn);

        // Created without a localizationKey, unlike its neighbours, because CheckFBStatus picks
        // between two keys and writes the text itself.
        var social = UiTheme.CreateButton(SocialButtonName, body, "", ButtonStyle.Secondary, new Vector2(-215, 100), new Vector2(400, 130));
        social.onClick.AddListener(ui.FacebookClicked);
        ui.txtFBStatus = social.GetComponentInChildren<Text>();
        var achievements = UiTheme.CreateButton(AchievementsButtonName, body, "", ButtonStyle.Primary, new Vector2(215, 100), new Vector2(400, 130));
        if (achievements.GetComponentInChildren<Text>() is { } al)
        {
            al.localizationKey = "key_achievements";
            al.rectTransform.Stretch(90, 8, 16, 8);
        }
        achievements.onClick.AddListener(ui.OnAcheivementClicked);
        ui.googleAcheivementIcon = UiTheme.CreateIcon("AchievementIcon", achievements.transform, ThemeSprites.IconLevelUp, new Vector2(-140, 4), new Vector2(64, 64)).gameObject;
        ui.iosAcheivementIcon = UiTheme.CreateIcon("AchievementIconOther", achievements.transform, ThemeSprites.IconLevelUp, new Vector2(-140, 4), new Vector2(64, 64)).gameObject;

        var language = UiTheme.CreateButton(LanguageButtonName, body, "", ButtonStyle.Secondary, new Vector2(-215, -50), new Vector2(400, 130));
        if (language.GetComponentInChildren<Text>() is { } ll) ll.localizationKey = "key_select_language_header";
        var support = UiTheme.CreateButton(SupportButtonName, body, "", ButtonStyle.Secondary, new Vector2(215, -50), new Vector2(400, 130));
        if (support.GetComponentInChildren<Text>() is { } sl) sl.localizationKey = "key_support";
        support.onClick.AddListener(ui.SupportClicked);

        (string Name, string Key, Action Click)[] links =
        {
            (LikeUsName, "key_like_us", ui.LikeUsClicked), (RateUsName, "key_rate_us", ui.RateUsClicked),
            (HelpName, "key_help", ui.HelpClicked), (CreditsName, "key_credits", ui.CreditsClicked),
            (PrivacyName, "key_privacy", ui.PrivacyClicked), (ServiceName, "key_terms_of_service", ui.ServiceClicked),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var (name, key, click) = links[i];
            // Two columns, filled row by row: even entries go left, odd ones right, and the
            // integer division i / 2 gives the row. Entry 0 lands at (-215, -200), entry 1 at
            // (215, -200) and entry 5 at (215, -500).
            var b = UiTheme.CreateButton(name, body, "", ButtonStyle.Secondary, new Vector2(i % 2 == 0 ? -215 : 215, -200 - i / 2 * 150), new Vector2(400, 130), TypeSizes.Caption + 4);
            if (b.GetComponentInChildren<Text>() is { } t) t.localizationKey = key;
            b.onClick.AddListener(() => click());
        }
        UiTheme.CreateCloseButton(panel).onClick.AddListener(ui.Hide);

        // The language panel, opened by its button here and closed by a choice or its "x".
        var (langRoot, langDim, langPanel) = UiTheme.CreateModalPanel("Language", root, Vector2.Zero, new Vector2(820, 860));
        langRoot.gameObject.SetActive(true);
        // It shrinks in a small window by the settings panel's room, not its own smaller one, so it is never drawn larger than the panel under it.
        langRoot.GetComponent<FitToReference>()!.referenceSize = modal.GetComponent<FitToReference>()!.referenceSize;
        langPanel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_select_language_header";
        ui.languageShadow = langDim.gameObject;
        ui.languagePanel = langPanel.gameObject;
        string[] codes = UI_SelectLanguageOnLaunch.LanguageCodes;
        // Matched to the language codes by position, so a code added to the picker's list needs
        // its name key here at the same index; otherwise the lookup below runs past the end.
        string[] names = { "key_english", "key_arbic", "key_hindi" };
        ui.languageButtons = new Image[codes.Length];
        for (int i = 0; i < codes.Length; i++)
        {
            // Buttons go down from y 200 in steps of 170, so the first three stand at 200, 30 and
            // -140.
            var b = UiTheme.CreateButton("Language_" + codes[i], langPanel.Find("Body")!, "", ButtonStyle.Secondary, new Vector2(0, 200 - i * 170), new Vector2(640, 140));
            ui.languageButtons[i] = b.GetComponent<Image>()!;
            if (b.GetComponentInChildren<Text>() is { } t) t.localizationKey = names[i];
            var set = b.gameObject.AddComponent<SetLanguage>();
            set._Language = codes[i];
            b.onClick.AddListener(() =>
            {
                SoundManager.Instance?.playBtnSound();
                set.ApplyLanguage();
                ui.CloseLanguagePanel();
            });
        }
        UiTheme.CreateCloseButton(langPanel).onClick.AddListener(ui.CloseLanguagePanel);
        language.onClick.AddListener(ui.OpenLanguagePanel);

        // Closed before it first wakes, so the opening of the scene shows no dim.
        foreach (var go in new[] { ui.shadow, ui.settingPanel, ui.languageShadow, ui.languagePanel }) go!.SetActive(false);
        // Must stay the last step: waking the root runs OnEnable, which fills the texts and sets
        // the sound and music buttons created above.
        root.gameObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Tells whether the language panel's back-key action is currently pushed. It changes at the
    /// start of opening and closing, not when the animation ends.
    /// </summary>
    private bool _languageOpen;

    /// <summary>The language button: the panel over the settings, with its own back-key action.</summary>
    public void OpenLanguagePanel()
    {
        // A second tap while the panel is open would push a second back-key action, and one close
        // would then leave the other behind.
        if (languagePanel == null || _languageOpen) return;
        SoundManager.Instance?.playBtnSound();
        _languageOpen = true;
        MarkCurrentLanguage();
        Tween.Cancel(languagePanel);
        languageShadow?.SetActive(true);
        languagePanel.SetActive(true);
        languagePanel.transform.localScale = Vector3.Zero;
        Tween.Scale(languagePanel, Vector3.One, LanguageCloseTime).SetEase(Ease.OutBack);
        BackButtonHandler.Instance.AddBackbuttonEvent(CloseLanguagePanel);
    }

    public void CloseLanguagePanel()
    {
        // The "x" can still be tapped during the 0.2 seconds of shrinking. Without this check a
        // second tap would remove the settings popup's own back-key action.
        if (!_languageOpen) return;
        _languageOpen = false;
        BackButtonHandler.Instance.RemoveLatestEvent();
        HideLanguagePanel();
    }

    /// <summary>
    /// Both buttons share one spot, and the caller shows one at a time. Each displays the present
    /// state and switches to the opposite, so the "on" button runs turnOff and the "off" button
    /// turnOn.
    /// </summary>
    private static (GameObject on, GameObject off) ToggleRow(Transform body, string key, float y, string onName, string offName, Action turnOff, Action turnOn)
    {
        var label = UiTheme.CreateLabel(key, body, "", TypeSizes.Heading - 8, Palette.TextDark, bold: true);
        Place(label.rectTransform, new Vector2(-200, y), new Vector2(420, 100));
        label.localizationKey = key;
        var on = UiTheme.CreateButton(onName, body, "", ButtonStyle.Primary, new Vector2(240, y), new Vector2(300, 130));
        if (on.GetComponentInChildren<Text>() is { } onText) onText.localizationKey = "key_on";
        on.onClick.AddListener(() => turnOff());
        var off = UiTheme.CreateButton(offName, body, "", ButtonStyle.Disabled, new Vector2(240, y), new Vector2(300, 130));
        if (off.GetComponentInChildren<Text>() is { } offText) offText.localizationKey = "key_off";
        off.onClick.AddListener(() => turnOn());
        return (on.gameObject, off.gameObject);
    }

    private static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        // With both anchors on the parent's centre, position is an offset from that centre and
        // sizeDelta is the actual size; with anchors apart it would be added to the parent's
        // stretch.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
