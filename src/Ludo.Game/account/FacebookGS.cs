using System.Text.Json;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// The link from the social account to the game backend: the social connect that logs the player in
/// with it, and the player's social picture kept on the backend ("SetFBImage", "GetFBImage").
/// </summary>
public class FacebookGS : Behaviour
{
    public const string SetImageEvent = "SetFBImage";
    public const string GetImageEvent = "GetFBImage";
    public const string ImageAttribute = "FB_IMG";

    private static FacebookGS? _instance;
    private static GameObject? fbm;
    static FacebookGS() => EngineLoop.RunStarted += static () => { _instance = null; fbm = null; };

    /// <summary>The instance on the "FBManager" object, added there on first use.</summary>
    public static FacebookGS Instance
    {
        get
        {
            if (_instance != null) return _instance;
            fbm = FacebookManager.ManagerObject ?? GameObject.Find("FBManager") ?? FacebookManager.Instance.gameObject;
            return fbm.GetComponent<FacebookGS>() ?? fbm.AddComponent<FacebookGS>();
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static IGameBackend? Backend => GameServer.Backend;

    public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> successCallback,
        Action<AuthenticationResponse> errorCallback)
    {
        Debug.Log("RegisterAndAuthenticateFBUser");
        if (string.IsNullOrEmpty(fbid) || string.IsNullOrEmpty(fbToken))
        {
            Debug.Log("<color=red>FB Error : 'fbID' or 'fbToken' is NULL or EMPTY.</color>");
            return;
        }
        if (Backend is not { } backend)
        {
            Debug.LogError("No game backend to connect the social account to");
            return;
        }
        // The backend learns the account from the token alone; the user id is only checked here.
        var request = new SocialConnectRequest
        {
            accessToken = fbToken,
            doNotCreateNewPlayer = false,
            doNotLinkToCurrentPlayer = false,
            switchIfPossible = true,
            syncDisplayName = false,
        };
        backend.Authentication.SocialConnect(request, response =>
        {
            // Only the reply of the login that paid the sign-up reward says so, whoever takes it.
            LoginReplyApplier.NoteSocialSignUpReward(response);
            var callback = response.HasErrors ? errorCallback : successCallback;
            if (FacebookManager.Alive(callback)) callback(response);
        });
        CustomAnalytics.authenticationEventData.authType = "fb";
        CustomAnalytics.authenticationEventData.status = "started";
        CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
    }

    /// <summary>Stores the picture (Base64 PNG, or empty text to clear it) on the backend; the reply is only logged.</summary>
    public void SetFBImageToGS(string aImageData)
    {
        if (Backend is not { } backend) return;
        backend.LogEvents.LogEvent(new LogEventRequest(SetImageEvent).SetEventAttribute(ImageAttribute, aImageData), response =>
        {
            if (response.HasErrors) Debug.Log("Error On Uploading " + response.Errors!.ToJsonString());
            // The reply carries no picture, so it is short enough for the log.
            else Debug.Log("SetFBImage SUCCESS - " + response.ScriptData?.ToJsonString());
        });
    }

    /// <summary>Reads the stored picture back; the call-back gets a sprite (none for no or a refused picture).</summary>
    public void GetFBImageFromGS(Action<Sprite?>? aCallBack)
    {
        if (Backend is not { } backend) return;
        backend.LogEvents.LogEvent(new LogEventRequest(GetImageEvent), response =>
        {
            if (response.HasErrors)
            {
                Debug.Log(response.Errors!.ToJsonString());
                return;
            }
            string? data = response.ScriptData?[ImageAttribute] is { } node && node.GetValueKind() == JsonValueKind.String
                ? node.GetValue<string>() : null;
            if (aCallBack is not null && FacebookManager.Alive(aCallBack)) aCallBack(PictureLimits.SpriteFromBase64(data, "FBImageFromGS"));
        });
    }

    public void LogoutFBUserFailCallback(BackendResponse response) =>
        Debug.Log("<color=red>FBLogin Error : " + response.Errors?.ToJsonString() + "</color>");
}
