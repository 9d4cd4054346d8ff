using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// The login screen of the landing scene: connect or disconnect the social account (with its status
/// texts), continue as a guest, the name field with its save-via-social panel, the social sign-up
/// reward with its continue button, and the quit question on the back key. Call-backs of the social
/// adapter check that the screen still exists before they touch it.
/// </summary>
public class AuthenticationUIHandler : Behaviour
{
    public const string ConnectedText = "Connected to Facebook";
    public const string DisplayNameKey = "displayName";

    public Authentication? authentication;
    public InputField? displayName;
    public PlayerStats playerStatsSO = PlayerStats.Shared;
    public Button[] btnFacbbokLogin = Array.Empty<Button>();
    public GameObject[] continueAsGuestObj = Array.Empty<GameObject>();
    public GameObject? SaveViaFBPanel;
    public GameObject? FBRewardPanel;
    public Text[] txtFBStatus = Array.Empty<Text>();
    public Text[] txtCoins = Array.Empty<Text>();
    public Text[] txtGems = Array.Empty<Text>();

    /// <summary>The player's picture on the screen (ours: the design shows the name only in the field).</summary>
    public Image? profileImage;

    /// <summary>What collecting the sign-up reward does; the landing screen adds its move to the lobby.</summary>
    public static event Action? FbRewardContinue;

    static AuthenticationUIHandler() => EngineLoop.RunStarted += static () => FbRewardContinue = null;

    public bool isQuitPopUpOpen;

    /// <summary>Whether the connection to the backend is verified; a test puts its own answer here.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    private static ISocialLogin Social => SocialLogin.Current;

    private PlayerStats? _listenedStats;
    private Authentication? _listenedAuth;

    protected override void OnEnable()
    {
        SoundManager.Instance?.StopLoopSound();
        if (authentication != null)
        {
            _listenedStats = authentication.playerStatsSobj;
            _listenedStats.OnStatsUpdate += SetFBRewardData;
            _listenedAuth = authentication;
            _listenedAuth.OnAuthenticateBegin += CheckFBStatus;
        }
        BackButtonHandler.Instance.ClearAllEvents();
        BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
    }

    protected override void OnDisable()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (_listenedStats is not null) _listenedStats.OnStatsUpdate -= SetFBRewardData;
        if (_listenedAuth is not null) _listenedAuth.OnAuthenticateBegin -= CheckFBStatus;
        _listenedStats = null;
        _listenedAuth = null;
    }

    protected override void Start()
    {
        if (displayName != null) displayName.text = playerStatsSO.DisplayName ?? "";
        CheckFBStatus();
        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
    }

    public void OnFBLogIn()
    {
        SoundManager.Instance?.playBtnSound();
        Debug.Log("OnFBLogIn");
        if (!connectionVerified(nameof(AuthenticationUIHandler)))
        {
            BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
            if (PopUpManager.Instance is { } popups)
                popups.ShowNoInternet("key_ok", OnNetworkFailOKClicked);
            return;
        }
        if (Social.IsLoggedIn)
        {
            Social.LogOut(() =>
            {
                if (this != null) CheckFBStatus();
            });
        }
        else
        {
            Social.LoginWithFb(LoginResponse);
        }
    }

    public void OnClickContinueAsGuest()
    {
        Debug.Log("OnClickContinueAsGuestOnClickContinueAsGuest");
        SoundManager.Instance?.playBtnSound();
        var auth = CustomAnalytics.authenticationEventData;
        auth.authType = "guest";
        auth.status = "fbpage";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(Authentication.LobbySceneName);
        else SceneManager.LoadScene(Authentication.LobbySceneName);
    }

    public void OnDeviceLogInClicked()
    {
        SoundManager.Instance?.playBtnSound();
        PlayerPrefs.SetString(DisplayNameKey, displayName != null ? displayName.text : "");
        SaveViaFBPanel?.SetActive(true);
    }

    public void CollectFBRewardAndContinue()
    {
        SoundManager.Instance?.playBtnSound();
        if (FBRewardPanel is { activeSelf: true } panel)
        {
            // Seen here: the lobby does not offer it a second time.
            PlayerPrefs.SetInt(LoginReplyApplier.FBFirstLoginKey, 1);
            panel.SetActive(false);
        }
        FbRewardContinue?.Invoke();
    }

    /// <summary>The social sign-up reward this login paid, with its amounts; its continue leads on.</summary>
    public void ShowFBReward()
    {
        SetFBRewardData();
        FBRewardPanel?.SetActive(true);
    }

    public void OnNetworkFailOKClicked(int _)
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    /// <summary>Shows the social account's state, read from the SDK itself.</summary>
    public void CheckFBStatus()
    {
        if (this == null) return;
        bool signedIn = Social.IsLoggedIn;
        foreach (var b in btnFacbbokLogin)
            if (b != null) Foundation.Theme.UiTheme.SetInteractable(b, !signedIn);
        foreach (var o in continueAsGuestObj) o?.SetActive(!signedIn);
        var status = signedIn ? ConnectedText : Localization.Translate("key_continue_with_facebook");
        foreach (var t in txtFBStatus)
            if (t != null) t.text = status;
        ShowProfile();
    }

    public void LoginResponse(LoginReponse response)
    {
        if (this == null) return;
        Debug.Log("LoginResponse: signed in to the social account");
        CheckFBStatus();
        SetFBRewardData();
    }

    public void SetFBRewardData()
    {
        if (this == null || authentication == null) return;
        var stats = authentication.playerStatsSobj;
        foreach (var t in txtCoins)
            if (t != null) t.text = stats.FbRewardCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var t in txtGems)
            if (t != null) t.text = stats.FbRewardGems.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void HandleBackButton()
    {
        Debug.Log("HandleBackButton show quit popup : " + isQuitPopUpOpen);
        if (isQuitPopUpOpen) return;
        isQuitPopUpOpen = true;
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        if (PopUpManager.Instance is { } popups)
            popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int btnId)
    {
        Debug.Log("HandleQuitPopUp button clicked btnId : " + btnId + " , isQuitPopUpOpen : " + isQuitPopUpOpen);
        if (btnId == 1) Application.Quit();
        else if (btnId is 0 or 2) HidePopUp();
    }

    public void HidePopUp()
    {
        Debug.Log("HidePopUpHidePopUpHidePopUp");
        isQuitPopUpOpen = false;
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void FBFirstTimeloginHandler() => Debug.Log("FBFirstTimeloginHandler");

    public void RegisterFBUserFailCallback(AuthenticationResponse reply) => Debug.Log("RegisterFBUserFailCallback " + reply.Errors?.ToJsonString());

    public void AuthCallBack(AuthenticationResponse result) =>
        Debug.Log(result.HasErrors ? "AuthCallBack " + result.Errors!.ToJsonString() : "AuthCallBack Success");

    /// <summary>The signed-in social user's first name and picture, else the stored player's.</summary>
    private void ShowProfile()
    {
        if (displayName != null && Social.IsLoggedIn && !string.IsNullOrEmpty(Social.FirstName)) displayName.text = Social.FirstName;
        if (profileImage != null) profileImage.sprite = Social.IsLoggedIn && Social.ProfilePicture is { } pic ? pic : playerStatsSO.PlayerProfileImage;
    }
}
