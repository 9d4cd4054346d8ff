using System.Collections;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;

namespace Ludo.Game.Account;

/// <summary>
/// Logs the player in to the game backend: with the signed-in social account when there is one, else
/// by this device. Every login reply goes to <see cref="OnAuthenticationResponse"/>, which applies a
/// good one to the data assets and raises the success events, or loads the lobby and raises the
/// failure event. Call-backs that arrive after the component is gone are dropped.
/// </summary>
public partial class Authentication : Behaviour
{
    public const string LobbySceneName = LobbyScene.Name;
    public const string TutorialSceneName = "Tutorial";
    public const string IsComingFromLoginKey = "isComingFromLogin";

    /// <summary>How long the device login waits for the backend client before it gives up and opens the lobby.</summary>
    public const float SlowInternetSeconds = 4f;

    /// <summary>The device login request's own answer limit.</summary>
    public const int DeviceResponseLimitMs = 10000;

    public event Action? OnAuthenticateBegin;
    public event Action<AutheticationData>? OnAuthenticateSuccess;
    public event Action? AuthenticateSuccessUpdateProfile;
    public event Action? OnAuthenticateFail;

    public AdContainer AdStatsSobj = AdContainer.Shared;
    public PlayerStats playerStatsSobj = PlayerStats.Shared;
    public TutorialDataSO tutorialDataSO = TutorialDataSO.Shared;
    public AllDiceSO allDiceSO = AllDiceSO.Shared;
    public NewUpdateSO newUpdateSO = NewUpdateSO.Shared;
    public IAPProductsData iAPProductsData = IAPProductsData.Shared;
    public DailySpinReward dailySpinReward = DailySpinReward.Shared;
    public ChatData emojiChatData = ChatData.Emoji;
    public ChatData textChatData = ChatData.Text;

    /// <summary>When the last login reply arrived (UTC).</summary>
    public static DateTime authenticationTime;

    // The login of this run that waits for its reply, and whether one has been answered well.
    private static Authentication? s_loggingIn;
    private static bool s_loggedIn;

    static Authentication() => EngineLoop.RunStarted += static () =>
    {
        authenticationTime = default;
        s_loggingIn = null;
        s_loggedIn = false;
    };

    /// <summary>
    /// True while a login of the landing screen waits for its reply: from <see cref="Login"/> until the
    /// reply, the give-up of <see cref="ShowSlowInternet"/>, the no-internet popup, or the end of its scene.
    /// </summary>
    public static bool LoginUnderWay => s_loggingIn != null && s_loggingIn._waiting;

    /// <summary>True once a good login reply (of any login) has been applied in this run.</summary>
    public static bool LoggedInThisRun => s_loggedIn;

    private bool _waiting;

    public Routine? GuestRoutine;
    public bool isQuitPopUpOpen;

    /// <summary>Whether the device has a network at all; a test puts its own answer here.</summary>
    public Func<bool> internetReachable = static () => AdServices.InternetReachable();

    private static ISocialLogin Social => SocialLogin.Current;

    /// <summary>Starts a login: the signed-in social account first, else the SDK's initialisation decides.</summary>
    public void Login()
    {
        s_loggingIn = this;
        _waiting = true;
        ActivityIndicator.Instance?.Active();
        if (Social.IsLoggedIn)
        {
            var token = Social.CurrentAccessToken;
            if (!LinkSocial(token, keepHandle: true)) GuestRoutine = StartCoroutine(Authenticate());
            return;
        }
        Social.InitFB(profile =>
        {
            if (this == null) return;
            OnAuthenticateBegin?.Invoke();
            if (profile is not null && LinkSocial(Social.CurrentAccessToken, keepHandle: false)) return;
            StartCoroutine(Authenticate());
        });
    }

    /// <summary>
    /// Links the social account; false when there is nothing to link with (an SDK that says signed in but
    /// gives no id or token), so that the caller falls back to the device login at once.
    /// </summary>
    private bool LinkSocial((string UserId, string TokenString)? token, bool keepHandle)
    {
        if (token is not { } t || string.IsNullOrEmpty(t.UserId) || string.IsNullOrEmpty(t.TokenString))
        {
            Debug.LogWarning("The social account is signed in without an id or token; logging in by device instead");
            return false;
        }
        Social.RegisterAndAuthenticateFBUser(t.UserId, t.TokenString, OnAuthenticationResponse, _ =>
        {
            if (this == null) return;
            Debug.LogWarning("Linking the social account failed; logging in by device instead");
            var routine = StartCoroutine(Authenticate());
            if (keepHandle) GuestRoutine = routine;
        });
        return true;
    }

    /// <summary>The device login: wait (at most <see cref="SlowInternetSeconds"/>) for the backend client, then ask.</summary>
    public IEnumerator Authenticate()
    {
        if (!internetReachable())
        {
            // The popup waits for the player, so the loading overlay (which holds the back key) goes.
            _waiting = false;
            ActivityIndicator.Instance?.DeActive();
            BackButtonHandler.Instance.AddBackbuttonEvent(HandleBackButton);
            if (PopUpManager.Instance is { } popups)
                popups.ShowNoInternet("key_retry", OnNetworkFailRetryClicked);
            yield break;
        }
        Invoke(nameof(ShowSlowInternet), SlowInternetSeconds);
        while (GameServer.Backend is not { Connection.Available: true }) yield return null;
        CancelInvoke(nameof(ShowSlowInternet));
        GameServer.Backend.Authentication.DeviceAuthentication(
            new DeviceAuthenticationRequest { maxResponseTimeInMillis = DeviceResponseLimitMs }, OnAuthenticationResponse);
        var auth = CustomAnalytics.authenticationEventData;
        auth.authType = "guest";
        auth.status = "started";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
    }

    /// <summary>Gives up waiting: the lobby opens without a login (the reconnection logs in later).</summary>
    public void ShowSlowInternet()
    {
        _waiting = false;
        // Once: a failed login asks for the lobby and the landing screen retries; a retry that fails
        // before the lobby is in would start its load over, and retries quick enough kept it out for good.
        if (_lobbyAsked) return;
        _lobbyAsked = true;
        LoadScene(LobbySceneName);
    }

    private bool _lobbyAsked;

    /// <summary>Loads a scene through the loading overlay's loader (it survives this scene), else at once.</summary>
    internal static void LoadScene(string name)
    {
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(name);
        else SceneManager.LoadScene(name);
    }

    /// <summary>The one handler of every login reply, device or social.</summary>
    public void OnAuthenticationResponse(AuthenticationResponse response)
    {
        if (this == null) return;
        _waiting = false;
        TakeReply(response, Targets(), new LoginReplyOptions
        {
            RecordArrival = true,
            Failed = Failed,
            Succeeded = data =>
            {
                OnAuthenticateSuccess?.Invoke(data);
                AuthenticateSuccessUpdateProfile?.Invoke();
            },
        });
    }

    /// <summary>
    /// Takes a login reply as the landing screen's login does, with the differences of the caller in
    /// <paramref name="options"/>: applies a good one to <paramref name="targets"/>, reports it and
    /// sends a newcomer to the tutorial; hands a failed one to the options. The parsed reply, or null.
    /// </summary>
    internal static AutheticationData? TakeReply(AuthenticationResponse response, LoginReplyTargets targets, LoginReplyOptions options)
    {
        if (options.RecordArrival)
        {
            authenticationTime = DateTime.UtcNow;
            PlayerPrefs.SetInt(IsComingFromLoginKey, 0);
        }
        AutheticationData? data = null;
        if (response.HasErrors)
        {
            options.Failed("Error Authenticating Device... " + response.Errors!.ToJsonString());
        }
        else if ((data = LoginReplyApplier.Apply(response.JSONString, targets, Social, LoginReplyApplier.SendDisplayName)) is not null)
        {
            s_loggedIn = true;
            options.Succeeded?.Invoke(data);
            LoginReplyApplier.ReportLogin(response.NewPlayer, targets.playerStats);
            if (GameKeys.tutorialProgress == Ludo.Protocol.TutorialProgress.NotStarted && targets.tutorialDataSO.shouldOnBoard && options.MayLoadTutorial())
                LoadScene(TutorialSceneName);
        }
        else
        {
            // A reply we cannot apply is treated as a failed one: the landing screen retries.
            options.Failed("Error Authenticating Device... the reply could not be applied");
        }
        ReportLanguage();
        return data;
    }

    private void Failed(string logLine)
    {
        ShowSlowInternet();
        OnAuthenticateFail?.Invoke();
        Debug.LogError(logLine);
    }

    private static void ReportLanguage()
    {
        var language = LocalizationManager.CurrentLanguage;
        CustomAnalytics.SendCustomEvent("Language", new() { ["Language"] = language });
        ZarvoAnalytics.Instance?.LogEvent("Language", new ZarvoAnalyticsParameters { param1 = language });
    }

    private LoginReplyTargets Targets() => new()
    {
        playerStats = playerStatsSobj,
        adContainer = AdStatsSobj,
        tutorialDataSO = tutorialDataSO,
        allDiceSO = allDiceSO,
        newUpdateSO = newUpdateSO,
        iAPProductsData = iAPProductsData,
        dailySpinReward = dailySpinReward,
        emojiChatData = emojiChatData,
        textChatData = textChatData,
    };

    public void AddIAPProducts(List<IAPProduct>? products) => LoginReplyApplier.AddIAPProducts(iAPProductsData, products);

    public void ConfigureChatData() => LoginReplyApplier.ConfigureChatData(iAPProductsData, textChatData, emojiChatData);

    public void ConfigurePurchasedChatPacksData() => LoginReplyApplier.ConfigurePurchasedChatPacksData(textChatData, emojiChatData);

    public void OnNetworkFailRetryClicked(int _)
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        Login();
        PopUpManager.Instance?.Hide();
    }

    public void HandleBackButton()
    {
        if (isQuitPopUpOpen) return;
        isQuitPopUpOpen = true;
        if (PopUpManager.Instance is { } popups)
            popups.ShowQuitQuestion("key_quit_general_msg", HandleQuitPopUp);
    }

    public void HandleQuitPopUp(int btnId)
    {
        if (btnId == 1) Application.Quit();
        else if (btnId == 2) PopUpManager.Instance?.Hide();
        isQuitPopUpOpen = false;
    }

    /// <summary>Sends the name to the backend; its answer is not needed.</summary>
    public void SetDisplayName(string name) => LoginReplyApplier.SendDisplayName(name);

    /// <summary>The current UTC time in milliseconds since 1970.</summary>
    public static long TodaysTimestamp() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
}
