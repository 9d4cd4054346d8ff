using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// "LandingScene": decides where the start-up ends. Without a verified connection it says so and opens
/// the lobby. Otherwise the gates come in order (forced or soft update, maintenance, then on first
/// launch the language and the terms), then the login; a good login tells the backend the platform,
/// starts the dice and art downloads and opens the lobby, or the running match once a run (the login
/// reply may still send a newcomer to the tutorial, and that request wins).
/// </summary>
public class LandingScreen : Behaviour
{
    public const string AgreeTermsKey = "AGREE_TERMS_AND_CONDITIONS";
    public const string MatchBoardSceneName = "MatchBoard";
    public const string ReachabilityTag = "LandingScreen";

    /// <summary>How long the screen waits for the program's server and the checker's first answer when they have not come yet.</summary>
    public const float FirstCheckLimitSeconds = 6f;

    public string _packageID = Application.identifier;
    public string _iOSAppID = "";
    public Authentication? authentication;
    public GameObject? AuthenticationScreen;
    public GameObject? UI_SelectLanguage;

    /// <summary>The rejoin may still open the match; the first rejoin of a run clears it.</summary>
    public static bool MatchBoardSceneLoading = true;

    static LandingScreen() => EngineLoop.RunStarted += static () => MatchBoardSceneLoading = true;

    /// <summary>Whether the match scene exists to rejoin into (the online match builds it); a test puts its own answer here.</summary>
    public static Func<bool> MatchSceneAvailable { get; set; } = static () => SceneManager.IsRegistered(MatchBoardSceneName);

    private bool _subscribed;
    private bool _leaving;
    private bool _socialBefore;
    private bool _socialFromLoginScreen;
    private bool _updateBackActionPushed;
    private bool _termsOpen;

    /// <summary>Where the chain stands, for the screen's own checks.</summary>
    public bool IsLeaving => _leaving;

    protected override void Start()
    {
        StartCoroutine(WaitForFirstCheck());
        GameQuitAnalytics.instance.RemoveScreen(true);
        GameQuitAnalytics.instance.AddScreen(nameof(LandingScreen));
    }

    // Right after start-up the program's server may still be starting, and the checker may not have
    // answered yet: its first answer decides.
    private IEnumerator WaitForFirstCheck()
    {
        float waited = 0;
        while ((GameServer.Pending || GameServer.Reachability is { status: ReachabilityStatus.PendingVerification }) && waited < FirstCheckLimitSeconds)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        CheckInternetAndContinue();
    }

    protected override void Update()
    {
        // A social sign-in from the login screen logs in again with that account.
        bool social = SocialLogin.Current.IsLoggedIn;
        if (social && !_socialBefore && _subscribed && authentication != null && !_leaving)
        {
            _socialFromLoginScreen = true;
            authentication.Login();
        }
        _socialBefore = social;
    }

    public void CheckInternetAndContinue()
    {
        if (GameServer.Reachability is not { } net || authentication == null || !net.CheckForInternet(ReachabilityTag))
        {
            // Said on screen, not only logged; the lobby keeps saying it while online play is off.
            if (GameServer.Unavailable is null) ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate("key_no_internet_msg"));
            RedirectToLobby();
            return;
        }
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Potrait);
        AuthenticationScreen?.SetActive(false);
        authentication.OnAuthenticateBegin += OnAuthenticateBegin;
        authentication.OnAuthenticateSuccess += OnAuthenticateSuccess;
        authentication.OnAuthenticateFail += OnAuthenticateFail;
        AuthenticationUIHandler.FbRewardContinue += RedirectToLobby;
        _subscribed = true;
        _socialBefore = SocialLogin.Current.IsLoggedIn;
        Application.runInBackground = true;
        CheckForceUpdate(ForceUpdateAndMaintenanceHandler.Instance.IsDataDownloaded);
    }

    private static string Tr(string key) => Localization.Translate(key);

    // Popups wait for the player: the overlay (which holds the back key) goes first.
    private static void HideOverlay() => ActivityIndicator.Instance?.DeActive();

    public void CheckForceUpdate(bool isSuccess)
    {
        var config = ForceUpdateAndMaintenanceHandler.Instance;
        var status = isSuccess ? config.GetForceUpdateStatus() : EforceUpdateStatus.None;
        if (status == EforceUpdateStatus.None || PopUpManager.Instance is not { } popups)
        {
            CheckSystemMaintainence();
            return;
        }
        HideOverlay();
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        _updateBackActionPushed = true;
        var update = Tr(ForceUpdateAndMaintenanceHandler.UpdateKey);
        if (status is EforceUpdateStatus.ForceUpdate or EforceUpdateStatus.ForceUpdateOldUser)
            popups.Show(config.ForceUpdateText, update, HandleForceUpdatePopupClicks, PopupType.IMAGE, update + " !!!", false, popups.iconForceUpdate);
        else
            popups.Show(config.SkipUpdateText, update, Tr(ForceUpdateAndMaintenanceHandler.SkipKey), HandleForceUpdatePopupClicks,
                PopupType.IMAGE, update + " !!!", false, popups.iconForceUpdate);
    }

    /// <summary>Update (0 or 1) opens the store page and keeps the popup; skip (2) goes on to maintenance.</summary>
    public void HandleForceUpdatePopupClicks(int val)
    {
        if (val > 1)
        {
            HidePopUp();
            return;
        }
        PopUpdateBackAction();
        var host = ForceUpdateAndMaintenanceHandler.StoreHost.Length > 0 ? ForceUpdateAndMaintenanceHandler.StoreHost : ContentStoreSettings.BaseUrl;
        Application.OpenURL(host.TrimEnd('/') + ForceUpdateAndMaintenanceHandler.StoreListingPath + "?id=" + Uri.EscapeDataString(_packageID));
    }

    // Each tap on update may come many times; the back-key action it pushed goes once.
    private void PopUpdateBackAction()
    {
        if (!_updateBackActionPushed) return;
        _updateBackActionPushed = false;
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void HidePopUp()
    {
        PopUpdateBackAction();
        PopUpManager.Instance?.Hide();
        CheckSystemMaintainence();
    }

    public void CheckSystemMaintainence()
    {
        var text = ForceUpdateAndMaintenanceHandler.Instance.SystemMaintenanace;
        if (text.Length > 0 && PopUpManager.Instance is { } popups)
        {
            HideOverlay();
            BackButtonHandler.Instance.AddBackbuttonEvent(HideMaintancePopUp);
            popups.Show(text, Tr(ForceUpdateAndMaintenanceHandler.QuitKey), _ => HideMaintancePopUp(), PopupType.IMAGE,
                Tr(ForceUpdateAndMaintenanceHandler.MaintenanceHeaderKey), false, popups.iconQuit);
            return;
        }
        if (PlayerPrefs.GetInt(AgreeTermsKey, 0) != 0)
        {
            OnReadyToAuthenticate();
            return;
        }
        HideOverlay();
        if (UI_SelectLanguage != null) UI_SelectLanguage.SetActive(true);
        else OnSelectLanguageClicked();
    }

    /// <summary>Maintenance, and the back key on the terms: the only way on is quitting.</summary>
    public void HideMaintancePopUp()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
        Application.Quit();
    }

    public void OnSelectLanguageClicked()
    {
        UI_SelectLanguage?.SetActive(false);
        if (PopUpManager.Instance is not { } popups)
        {
            Debug.LogError("The terms cannot be shown: there is no popup service; going on to the login");
            OnIAgreeClicked(0);
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HideMaintancePopUp);
        _termsOpen = true;
        var message = LocalizationManager.GetTranslation("key_term_condition_msg", true, 40) ?? Tr("key_term_condition_msg");
        popups.Show(message, Tr("key_term_condition_accept"), OnIAgreeClicked, PopupType.TEXT_WITH_SCROLL, Tr("key_term_condition_header"));
        ZarvoAnalytics.Instance?.LogEvent("Popup", new ZarvoAnalyticsParameters { param1 = "T&C" });
    }

    public void OnIAgreeClicked(int _)
    {
        PlayerPrefs.SetInt(AgreeTermsKey, 1);
        CustomAnalytics.SendCustomEvent("GDPR_accepted", new() { ["GDPR_accepted"] = "success" });
        ZarvoAnalytics.Instance?.LogEvent("GDPR_accepted", new ZarvoAnalyticsParameters { param1 = "success" });
        ZarvoAnalytics.Instance?.LogEvent("Popup_action", new ZarvoAnalyticsParameters { param1 = "T&C", param2 = "true" });
        if (_termsOpen)
        {
            // The terms popup's quit action goes with it.
            _termsOpen = false;
            BackButtonHandler.Instance.RemoveLatestEvent();
            PopUpManager.Instance?.Hide();
        }
        OnReadyToAuthenticate();
    }

    public void OnReadyToAuthenticate() => authentication?.Login();

    private void OnAuthenticateBegin() => AuthenticationScreen?.SetActive(false);

    private void OnAuthenticateFail()
    {
        if (PopUpManager.Instance is { } popups)
            popups.Show(Tr("key_authentication_fail_msg"), Tr("key_retry"), static _ => PopUpManager.Instance?.Hide(), PopupType.TEXT,
                Tr("key_spin_fail_msg_header"));
        ShowLoginScreen();
        authentication?.Login();
    }

    /// <summary>The login screen, as a failed login shows it: connect the social account or play as a guest.</summary>
    public void ShowLoginScreen()
    {
        // The screen waits for the player: the overlay (which holds the back key) goes.
        HideOverlay();
        AuthenticationScreen?.SetActive(true);
    }

    /// <summary>True once the road has passed the reachability check and listens to the login.</summary>
    public bool IsWaitingForLogin => _subscribed && !_leaving;

    private void OnAuthenticateSuccess(Authentication.AutheticationData data)
    {
        SetPlayerData();
        LoadandStartLobby(data.scriptData?.PlayerData?.FirstOrDefault()?.lastmatchDetail);
    }

    public void SetPlayerData()
    {
        if (GameServer.Backend is not { } backend) return;
        var request = new LogEventRequest(GameKeys.GS_SET_PLAYERDATA).SetEventAttribute("data", GameJson.Serialize(new PlayerDataAttributes()));
        backend.LogEvents.LogEvent(request, null);
    }

    public void LoadandStartLobby(Authentication.LastmatchDetail? lastmatchDetail)
    {
        ActivityIndicator.Instance?.Active();
        AllDiceDataHandler.Launch().DownloadAWSRemoteConfigData();
        AssetBundleHandler.instance?.StartDownloading(static () => { });
        if (lastmatchDetail is not { isLastMatchRunning: true })
        {
            if (!ShowSocialReward()) RedirectToLobby();
            return;
        }
        // The match scene plays the rejoined match as it plays one just found.
        Lobby.MatchMaking.Launch().SetCurrentMatchDetails(lastmatchDetail.match);
        var mode = CustomAnalytics.GAME_MODE_ON_RELAUNCH;
        var board = lastmatchDetail.match?.matchData?.LayoutID;
        var open = CustomAnalytics.cloudLoadEventDataOpen;
        open.board_id = board;
        open.mode = mode;
        open.isRejoined = true;
        var close = CustomAnalytics.cloudLoadEventDataClose;
        close.board_id = board;
        close.mode = mode;
        close.isRejoined = true;
        CustomAnalytics.matchCompleteEventData.mode = mode;
        CustomAnalytics.matchCompleteInGameDetails.mode = mode;
        RedirectToGameplay();
    }

    /// <summary>The rejoin: the match scene once a run, while it exists; otherwise (and the second time) the lobby.</summary>
    public void RedirectToGameplay()
    {
        if (ActivityIndicator.Instance is { } loader) loader.isAlreadyAuthenticated = true;
        CustomAnalytics.matchCompleteEventData.IsRejoined = true;
        if (MatchBoardSceneLoading && MatchSceneAvailable())
        {
            MatchBoardSceneLoading = false;
            var auth = CustomAnalytics.authenticationEventData;
            auth.authType = SocialLogin.Current.IsLoggedIn ? "fb" : "guest";
            auth.status = "gameplay";
            CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
            Load(MatchBoardSceneName);
            return;
        }
        MatchBoardSceneLoading = false;
        Debug.Log("The running match cannot be opened again in this run; opening the lobby");
        RedirectToLobby();
    }

    public void OnPlayOfflineClicked()
    {
        SoundManager.Instance?.playBtnSound();
        Load(Lobby.LobbyScene.OfflineSceneName);
        PlayerPrefs.SetInt(Authentication.IsComingFromLoginKey, -1);
    }

    public void RedirectToLobby() => Load(Authentication.LobbySceneName);

    // A social sign-in made on the login screen whose login paid the sign-up reward: the login screen shows the
    // reward, and its continue (FbRewardContinue) leads on to the lobby.
    private bool ShowSocialReward()
    {
        if (!_socialFromLoginScreen || PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 1) != 0
            || AuthenticationScreen?.GetComponent<AuthenticationUIHandler>() is not { FBRewardPanel: not null } ui) return false;
        HideOverlay();
        AuthenticationScreen.SetActive(true);
        ui.ShowFBReward();
        return true;
    }

    private void Load(string scene)
    {
        if (_leaving) return;
        _leaving = true;
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(scene);
        else SceneManager.LoadScene(scene);
    }

    protected override void OnDisable()
    {
        if (authentication != null)
        {
            authentication.OnAuthenticateBegin -= OnAuthenticateBegin;
            authentication.OnAuthenticateSuccess -= OnAuthenticateSuccess;
            authentication.OnAuthenticateFail -= OnAuthenticateFail;
        }
        AuthenticationUIHandler.FbRewardContinue -= RedirectToLobby;
        _subscribed = false;
    }

    protected override void OnApplicationPause(bool paused) =>
        GameQuitAnalytics.instance.SendQuitReport("", 0, 0, 0, 0, paused);
}
