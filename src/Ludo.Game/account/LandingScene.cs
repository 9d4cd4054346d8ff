/*
 * Builds the start-up scene in code and wires its parts together; it keeps no state of its own.
 * Build makes two canvases, the login component, a hidden login screen and a hidden language
 * picker, and passes references between them. The LandingScreen component is created last and
 * receives the login, the screen and the picker. Once its object is switched on it drives the
 * flow: it runs the gates, starts the login and decides when the screen or the picker is shown.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform;

namespace Ludo.Game.Account;

/// <summary>
/// "LandingScene": the start-up gates and their road (<see cref="LandingScreen"/>), the first-launch
/// language picker, the login (<see cref="Authentication"/>) and the login screen (<see cref="AuthenticationUIHandler"/>).
/// </summary>
public static class LandingScene
{
    public const string Name = "LandingScene";
    public const string ScreenName = "AuthenticationScreen";
    public const string FacebookButtonName = "FacebookLoginButton";
    public const string GuestButtonName = "ContinueAsGuestButton";
    public const string SaveButtonName = "SaveNameButton";
    public const string NameFieldName = "DisplayNameField";
    public const string ProfileImageName = "ProfileImage";
    /// <summary>
    /// Given to the Facebook button's own label, which doubles as the status text; there is no
    /// separate status object.
    /// </summary>
    public const string StatusTextName = "FacebookStatus";
    public const string SaveViaFBPanelName = "SaveViaFBPanel";
    public const string RewardPanelName = "FBRewardPanel";
    public const string RewardContinueName = "FBRewardContinueButton";
    public const string LanguagePickerName = "SelectLanguage";
    public const string PlayOfflineButtonName = "PlayOfflineButton";

    public static void Build()
    {
        // A portrait screen: a board turned in the match before it is not kept.
        Foundation.Orientation.TempOrientaionHandler.LockPortrait();
        FoundationServices.EnsureCreated();
        PlatformTicker.Ensure();

        // Sorting order -1 keeps the backdrop beneath the main canvas, and it is sized to the
        // whole screen so that no edge stays bare.
        var backCanvas = UiTheme.CreateCanvas("LandingBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("LandingCanvas");

        var auth = new GameObject(nameof(Authentication)).AddComponent<Authentication>();
        // The interstitials take their pacing from this login's reply.
        Ads.IntestitialAdsHandler.EnsureCreated().Watch(auth);

        var screen = UiTheme.CreateScreen(ScreenName, canvas.transform);
        // Hidden until LandingScreen shows it, after a failed login or for the sign-up reward. The
        // handler added further down thus gets its references while the screen is still inactive.
        screen.gameObject.SetActive(false);
        var title = UiTheme.CreateLightLabel("GameName", screen, "", TypeSizes.Title * 2);
        title.rectTransform.Stretch(60, 1500, 60, 160);
        title.localizationKey = "key_game_name";

        var picture = UiTheme.CreateIcon(ProfileImageName, screen, null, new Vector2(0, 420), new Vector2(260, 260), preserveAspect: true);
        var field = UiTheme.CreateInputField(NameFieldName, screen, "", new Vector2(-130, 180), new Vector2(600, 130), 20);
        var save = UiTheme.CreateButton(SaveButtonName, screen, "", ButtonStyle.Secondary, new Vector2(330, 180), new Vector2(260, 150));
        Localise(save, "key_save_name");

        var fb = UiTheme.CreateButton(FacebookButtonName, screen, "", ButtonStyle.Secondary, new Vector2(0, -60), new Vector2(860, 170));
        var status = fb.transform.Find("Label")!.GetComponent<Text>()!;
        // The rename must follow the Find, and from here a lookup of "Label" on this button finds
        // nothing. That is also why Localise is not called for it: the text belongs to the
        // handler, through txtFBStatus.
        status.gameObject.name = StatusTextName;
        // Sits 220 units from the Facebook button, and both are 170 high, which leaves a gap of
        // 50; a height above 220 would make them overlap.
        var guest = UiTheme.CreateButton(GuestButtonName, screen, "", ButtonStyle.Primary, new Vector2(0, -280), new Vector2(860, 170));
        Localise(guest, "key_continue_as_guest");

        // Pass-and-play needs no login: a player whose login failed can still play.
        var offline = UiTheme.CreateButton(PlayOfflineButtonName, screen, "", ButtonStyle.Secondary, new Vector2(0, -800), new Vector2(700, 150));
        Localise(offline, "key_play_offline_button_text");

        var savePanel = UiTheme.CreatePanel(SaveViaFBPanelName, screen, new Vector2(0, -560), new Vector2(900, 260));
        var saveText = UiTheme.CreateLabel("Message", savePanel.Find("Body")!, "", TypeSizes.Caption, alignment: TextAnchor.MiddleCenter);
        saveText.rectTransform.Stretch(40, 20, 40, 20);
        saveText.localizationKey = "key_save_via_facebook_msg";
        savePanel.gameObject.SetActive(false);

        var (rewardRoot, _, rewardPanel) = UiTheme.CreateModalPanel(RewardPanelName, screen, new Vector2(0, 0), new Vector2(860, 700), "");
        // A missing title only leaves the panel without a header, whereas the body below is
        // required because the counters and the button are placed in it.
        var rewardTitle = rewardPanel.Find("TitleBar/Title")?.GetComponent<Text>();
        if (rewardTitle != null) rewardTitle.localizationKey = "key_fb_reward_header";
        var body = rewardPanel.Find("Body")!;
        var coins = UiTheme.CreateCounter("Coins", body, ThemeSprites.Coin, "0", new Vector2(-190, 80));
        var gems = UiTheme.CreateCounter("Gems", body, ThemeSprites.Gem, "0", new Vector2(190, 80));
        var collect = UiTheme.CreateButton(RewardContinueName, body, "", ButtonStyle.Reward, new Vector2(0, -150), new Vector2(520, 160));
        Localise(collect, "key_continue");
        // The root is hidden, not just the inner panel, so the whole modal goes with it. As a
        // child of the login screen it can only appear while that screen is active, so
        // LandingScreen activates the screen before calling ShowFBReward.
        rewardRoot.gameObject.SetActive(false);

        // Must sit on the screen object itself: LandingScreen finds the handler with GetComponent
        // on AuthenticationScreen, and without it, or without FBRewardPanel, skips the reward and
        // goes to the lobby.
        var ui = screen.gameObject.AddComponent<AuthenticationUIHandler>();
        ui.authentication = auth;
        ui.playerStatsSO = auth.playerStatsSobj;
        ui.displayName = field;
        ui.profileImage = picture;
        ui.btnFacbbokLogin = new[] { fb };
        ui.continueAsGuestObj = new[] { guest.gameObject };
        ui.SaveViaFBPanel = savePanel.gameObject;
        ui.FBRewardPanel = rewardRoot.gameObject;
        ui.txtFBStatus = new[] { status };
        ui.txtCoins = new[] { coins };
        ui.txtGems = new[] { gems };
        fb.onClick.AddListener(ui.OnFBLogIn);
        guest.onClick.AddListener(ui.OnClickContinueAsGuest);
        save.onClick.AddListener(ui.OnDeviceLogInClicked);
        collect.onClick.AddListener(ui.CollectFBRewardAndContinue);

        // Parented to the canvas, not the login screen, so it can be shown while that screen is
        // hidden. LandingScreen opens it only while the terms have not been agreed to.
        var picker = UI_SelectLanguageOnLaunch.Create(canvas.transform);
        picker.gameObject.SetActive(false);

        var landing = new GameObject(nameof(LandingScreen));
        // Switched off before the component is added, so that Start cannot run before the fields
        // below are set; a null authentication would send the player straight to the lobby.
        landing.SetActive(false);
        var gates = landing.AddComponent<LandingScreen>();
        gates.authentication = auth;
        gates.AuthenticationScreen = screen.gameObject;
        gates.UI_SelectLanguage = picker.gameObject;
        // Choosing a language returns control to the gates, which hide the picker and show the
        // terms.
        picker.mLandingScreen = gates.OnSelectLanguageClicked;
        offline.onClick.AddListener(gates.OnPlayOfflineClicked);
        landing.SetActive(true);
    }

    /// <summary>
    /// Sets the key on the button's "Label" child, which is why the buttons are created with empty
    /// text. A button without such a child is left unchanged and no error is raised.
    /// </summary>
    private static void Localise(Button button, string key)
    {
        if (button.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = key;
    }
}
