/*
 * Runs the social session as a chain of call-backs on one kept object. InitFB readies the SDK and
 * answers LoginStatus; LoginWithFb hands the sign-in to FBScript, whose AuthCallBack stores the
 * token and user id here and calls GetPlayerProfile. That asks for profile, picture and friends,
 * whose replies may come in any order and fill loginReponse and ProfilePic. A reply that settles
 * its part sets a flag and calls GotReponseWholeData, which raises LoginResponseEvnt once all
 * three are set. FbToken and UserID must be in place before the profile reply, which copies them
 * into loginReponse.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Account;

/// <summary>
/// The game's only way to the social network: initialises it, runs the interactive sign-in, fetches
/// the profile, a 128 by 128 picture and the friends, keeps the access token and user id, reads the
/// campaign and source of app links, posts to the feed and signs out. One instance, on the kept
/// object "FBManager" with <see cref="FBScript"/> and, once asked for, <see cref="FacebookGS"/>.
/// </summary>
public class FacebookManager : Behaviour, ISocialLogin
{
    /// <summary>Friends replies with an error are asked again after this wait, at most <see cref="MaxFriendsRetries"/> times a login.</summary>
    public const float FriendsRetryDelaySeconds = 2f;
    public const int MaxFriendsRetries = 3;
    /// <summary>
    /// PictureSize goes both into the picture request and into the sprite's rectangle, so the two
    /// stay equal.
    /// </summary>
    private const int PictureSize = 128, FriendPictureSize = 50;

    private static FacebookManager? _instance;
    private static GameObject? fbm;
    /// <summary>
    /// Statics outlive the objects they point to, so a new run clears them and Instance builds a
    /// fresh object.
    /// </summary>
    static FacebookManager() => EngineLoop.RunStarted += static () => { _instance = null; fbm = null; };

    public Sprite? ProfilePic { get; set; }
    public string FbToken { get; set; } = "";
    public string UserID { get; set; } = "";
    public string UserName { get; set; } = "";
    public bool TryToLogin;
    /// <summary>
    /// Holds one waiting call-back: InitFB sets it and CallLoginStatus clears it. A null reply
    /// means that no profile comes with the answer, not that initialisation failed.
    /// </summary>
    public Action<LoginReponse?>? LoginStatus;
    public bool IsLoggedIn { get; set; }
    public LoginReponse? loginReponse;
    /// <summary>
    /// The picture, like the friends, counts as got even when its retries run out, so neither can
    /// hold up the login; the player info counts only once a profile has arrived.
    /// </summary>
    public bool GotFBPlayerInfo, GotPlayerPic;
    public int profilepicFetchErroeCount;
    public bool GetFBFriend;
    public string defaultPic = "ProfileImages/1";
    public Action<Sprite?>? friendPicCallback;
    public Action<LoginReponse>? LoginResponseEvnt;
    public Action? shareSuccessCallback, shareFailCallback;

    /// <summary>The link placed in feed posts (a setting).</summary>
    public string appLinkURL = "ludo://play";

    /// <summary>The content link of <see cref="ShareLinkAtFacebook"/> (a setting).</summary>
    public string shareLinkContentURL = "ludo://play";

    // Each initialisation has its own number: a profile reply answers only the status call-back of
    // the initialisation that asked for it.
    private int _initGeneration, _profileGeneration;
    private int _friendsRetries;

    public static FacebookManager Instance
    {
        // Awake of the added component registers _instance; the getter itself only creates the
        // object and gives it the FBScript that LoginWithFb uses.
        get
        {
            if (_instance != null) return _instance;
            fbm = new GameObject("FBManager");
            var manager = fbm.AddComponent<FacebookManager>();
            fbm.AddComponent<FBScript>();
            return manager;
        }
    }

    /// <summary>The kept "FBManager" object, once <see cref="Instance"/> made it.</summary>
    internal static GameObject? ManagerObject => fbm;

    /// <summary>
    /// The first instance wins: a later one destroys its whole game object and leaves the
    /// registration alone.
    /// </summary>
    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// A destroyed duplicate must not clear the registration of the instance in use, hence the
    /// identity check.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static ISocialNetwork Network => SocialServices.Current;

    /// <summary>
    /// An empty name is turned into null, because Text stores "" for a field the profile lacks.
    /// </summary>
    public string? FirstName => loginReponse?.ProfileFirstName is { Length: > 0 } first ? first : null;

    public Sprite? ProfilePicture => ProfilePic;

    /// <summary>
    /// Asks the SDK each time instead of reading FbToken and UserID, which are copies.
    /// </summary>
    public (string UserId, string TokenString)? CurrentAccessToken =>
        Network.CurrentAccessToken is { } t ? (t.UserId, t.TokenString) : null;

    /// <summary>
    /// Replaces any call-back still waiting. An SDK that is already initialised gets a null answer
    /// at once, even with a session; otherwise the answer is null for a signed-out player, or comes
    /// from UserInfoCallback after the profile was fetched.
    /// </summary>
    public void InitFB(Action<LoginReponse?> mLoginStatus)
    {
        LoginStatus = mLoginStatus;
        int generation = ++_initGeneration;
        Debug.Log("InitFB FacebookManager");
        if (Network.IsInitialized)
        {
            // Set before the status call-back runs, so the call-back can read it.
            IsLoggedIn = Network.IsLoggedIn;
            CallLoginStatus(null);
            Network.ActivateApp();
            AskForAppLinks();
            return;
        }
        Network.Init(() =>
        {
            // The SDK may answer after this object was destroyed; a destroyed engine object
            // compares equal to null.
            if (this == null) return;
            Debug.Log("SetInit : " + (Network.IsLoggedIn ? "True" : "False"));
            Debug.Log("IsInitialized : " + (Network.IsInitialized ? "True" : "False"));
            if (Network.IsLoggedIn)
            {
                Network.ActivateApp();
                // A session kept from an earlier run: its token and id are the ones of the SDK.
                if (Network.CurrentAccessToken is { } token)
                {
                    FbToken = token.TokenString;
                    UserID = token.UserId;
                }
                // The number travels with the request so that UserInfoCallback can tell whether
                // this initialisation is still the latest one.
                GetPlayerProfile(generation);
                Debug.Log("FB is loggedIn");
            }
            else
            {
                CallLoginStatus(null);
            }
            IsLoggedIn = Network.IsLoggedIn;
            AskForAppLinks();
        });
    }

    /// <summary>
    /// The call-back is stored first because the replies that raise it arrive later. A cancelled or
    /// failed sign-in ends in FBScript.AuthCallBack and does not reach it.
    /// </summary>
    public void LoginWithFb(Action<LoginReponse> loginResponseEvnt)
    {
        Debug.Log(" LoginWithFb");
        TryToLogin = true;
        LoginResponseEvnt = loginResponseEvnt;
        (GetComponent<FBScript>() ?? gameObject.AddComponent<FBScript>()).FBLogin();
    }

    /// <summary>
    /// -1 marks a fetch that no initialisation asked for; its reply answers whichever status
    /// call-back is waiting.
    /// </summary>
    public void GetPlayerProfile() => GetPlayerProfile(-1);

    private void GetPlayerProfile(int initGeneration)
    {
        // Without a session nothing is requested, so no flag is set and no call-back runs.
        if (!Network.IsLoggedIn)
        {
            Debug.Log("Sorry you are not loggedin with fb");
            return;
        }
        Debug.Log("Fetching profile from server");
        _profileGeneration = initGeneration;
        // Each fetch starts with the full number of friends retries.
        _friendsRetries = 0;
        Network.GraphGet("/me?fields=id,name,first_name,last_name,gender,email,age_range", UserInfoCallback);
        Network.GraphGet($"/me/picture?type=square&height={PictureSize}&width={PictureSize}", DisplayProfilePic);
        Network.GraphGet("/me/friends", UserFriendsCallback);
        AskForAppLinks();
    }

    /// <summary>
    /// Also the target of the retry timer: it checks the session again, as the player may sign out
    /// during the wait, and leaves the retry count alone so that the limit holds.
    /// </summary>
    public void GetUserFriendList()
    {
        if (Network.IsLoggedIn) Network.GraphGet("/me/friends", UserFriendsCallback);
    }

    public void LogOut(Action? logOutResponseEvnt)
    {
        // Empty text clears the picture kept on the backend.
        FacebookGS.Instance.SetFBImageToGS("");
        Network.LogOut();
        // The tokens go with the session, so nothing can link the signed-out account again.
        FbToken = "";
        UserID = "";
        IsLoggedIn = false;
        if (loginReponse is not null)
        {
            // loginReponse has its own copies of the token and id, so they are emptied as well.
            loginReponse.ProfileToken = "";
            loginReponse.FBUserID = "";
        }
        if (Alive(logOutResponseEvnt)) logOutResponseEvnt!();
    }

    public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success,
        Action<AuthenticationResponse> error) =>
        FacebookGS.Instance.RegisterAndAuthenticateFBUser(fbid, fbToken, success, error);

    /// <summary>
    /// The call-backs sit in fields until the result comes, so a second share started before then
    /// replaces them. Cancelling counts as failure, and success needs a non-empty raw result.
    /// </summary>
    public void FBShare(Action? successCallback, Action? failCallback, string _Shareto, string _Title, string _Caption,
        string _Description, string _ImgURI, string _MediaSource)
    {
        shareSuccessCallback = successCallback;
        shareFailCallback = failCallback;
        Network.FeedShare(new SocialFeedPost(_Shareto, appLinkURL, _Title, _Caption, _Description, _ImgURI, _MediaSource), result =>
        {
            Debug.Log("FBShareCallback result : " + result.RawResult + " , result : " + (result.PostId ?? ""));
            if (result.Cancelled)
            {
                Debug.Log("FBShare cancled");
                Call(shareFailCallback);
            }
            else if (result.Error is not null)
            {
                Debug.Log("FBShare Failed Error : " + result.Error);
                Call(shareFailCallback);
            }
            else if (result.RawResult.Length > 0)
            {
                Debug.Log("FBShare Success");
                Call(shareSuccessCallback);
            }
            shareSuccessCallback = null;
            shareFailCallback = null;
        });
    }

    /// <summary>
    /// The outcome is only logged; a result without a post id still counts as success.
    /// </summary>
    public void ShareLinkAtFacebook(string title, string description) =>
        Network.ShareLink(shareLinkContentURL, title, description, result =>
        {
            if (result.Cancelled || result.Error is not null) Debug.Log("ShareLink Error: " + result.Error);
            else if (string.IsNullOrEmpty(result.PostId)) Debug.Log("ShareLink success!");
            else Debug.Log("ShareCallback PostId" + result.PostId);
        });

    /// <summary>
    /// Gives the default picture for an unknown id or before any friends have loaded.
    /// </summary>
    public Sprite? GetFriendsProfilePic(string aId)
    {
        if (loginReponse?.FriendsList is { } friends)
            foreach (var friend in friends)
                if (friend.id == aId) return friend.pic;
        return DefaultPicture();
    }

    /// <summary>
    /// The session is checked first, since LogOut leaves the friends in loginReponse.
    /// </summary>
    public int GetFBFriendsCount() => Network.IsLoggedIn && loginReponse?.FriendsList is { } list ? list.Count : 0;

    public void RegisterFBUserFailCallback(BackendResponse response) =>
        Debug.Log("<color=red>FBLogin Error : " + response.Errors?.ToJsonString() + "</color>");

    private void UserInfoCallback(SocialGraphResult result)
    {
        if (this == null) return;
        Debug.Log("UserInfoCallback");
        // If initialisation 1 asked for the profile and InitFB ran again before the reply, 1
        // differs from 2 and the newer call-back keeps waiting for its own answer.
        bool forThisInit = _profileGeneration < 0 || _profileGeneration == _initGeneration;
        if (result.Error is not null || result.Json is null)
        {
            Debug.Log("<color=red>" + (result.Error ?? "no profile") + "</color>");
            if (forThisInit) CallLoginStatus(null);
            return;
        }
        var json = result.Json;
        // The friends reply may have come first and created the object, so an existing one is
        // filled in, not replaced.
        loginReponse ??= new LoginReponse();
        loginReponse.ProfileFullName = Text(json, "name");
        loginReponse.ProfileFirstName = Text(json, "first_name");
        loginReponse.ProfileLastName = Text(json, "last_name");
        loginReponse.ProfileGender = Text(json, "gender");
        loginReponse.ProfileEmail = Text(json, "email");
        loginReponse.ProfileToken = FbToken;
        loginReponse.FBUserID = UserID;
        UserName = loginReponse.ProfileFullName;
        if (json["age_range"] is JsonObject age)
        {
            // A missing or unreadable bound becomes 0: an age_range of {"min":21} gives 21 and 0.
            loginReponse.ProfileMinAge = int.TryParse(ValueText(age["min"]), out int min) ? min : 0;
            loginReponse.ProfileMaxAge = int.TryParse(ValueText(age["max"]), out int max) ? max : 0;
        }
        GotFBPlayerInfo = true;
        GotReponseWholeData();
        if (forThisInit) CallLoginStatus(loginReponse);
        Debug.Log("FB User NAME : " + loginReponse.ProfileFullName);
    }

    private void DisplayProfilePic(SocialGraphResult result)
    {
        if (this == null) return;
        if (result.Texture is { } texture)
        {
            ProfilePic = Sprite.Create(texture, new Rect(0, 0, PictureSize, PictureSize), Vector2.Zero, 1f);
            Debug.Log("Profile Pic Get Success  : ");
            GotPlayerPic = true;
            // The backend copy is renewed with each picture fetched.
            FacebookGS.Instance.SetFBImageToGS(Utility.SetTextureToByteArray(texture));
            GotReponseWholeData();
            return;
        }
        profilepicFetchErroeCount++;
        // While the count is 1 or 2 the picture is requested again at once; from 3 on the login
        // continues without one.
        if (profilepicFetchErroeCount >= 3)
        {
            GotPlayerPic = true;
            GotReponseWholeData();
            return;
        }
        Debug.Log("DisplayProfilePic Error : " + result.Error);
        Network.GraphGet($"/me/picture?type=square&height={PictureSize}&width={PictureSize}", DisplayProfilePic);
    }

    private void UserFriendsCallback(SocialGraphResult result)
    {
        if (this == null) return;
        if (result.Error is not null || result.Json is null)
        {
            Debug.Log("error in getting friend : " + (result.Error ?? "no list"));
            // Not at once and not for ever: a few waits, then the login goes on without friends.
            if (_friendsRetries++ < MaxFriendsRetries)
            {
                Debug.Log("again getting friend from fb");
                Invoke(nameof(GetUserFriendList), GetUserFriendList, FriendsRetryDelaySeconds);
                return;
            }
            Debug.LogWarning("The friends list could not be fetched; going on without it");
            GetFBFriend = true;
            GotReponseWholeData();
            return;
        }
        // A reply without a "data" array is treated as an empty list, so the login still
        // completes.
        var data = result.Json["data"] as JsonArray ?? new JsonArray();
        Debug.Log("UserFriendsCallback : " + result.RawResult);
        Debug.Log("Friends Count : " + data.Count);
        loginReponse ??= new LoginReponse();
        foreach (var entry in data)
        {
            if (entry is not JsonObject friend) continue;
            string id = Text(friend, "id");
            // The position the new entry is about to take, kept for its picture reply, which comes
            // later.
            int index = loginReponse.FriendsList.Count;
            loginReponse.FriendsList.Add(new SocialFriend(id, Text(friend, "name"), DefaultPicture()));
            var list = loginReponse.FriendsList;
            Network.GraphGet(Network.GraphAddress + id + "/picture", picture =>
            {
                // The list may have changed by then, so the picture is stored only if this
                // position still holds the same friend.
                if (index >= list.Count || list[index].id != id) return;
                list[index] = list[index] with
                {
                    pic = picture.Texture is { } t
                        ? Sprite.Create(t, new Rect(0, 0, FriendPictureSize, FriendPictureSize), Vector2.Zero, 1f)
                        : DefaultPicture(),
                };
            });
        }
        // Friend pictures are not waited for; entries show the default picture until theirs
        // arrives.
        GetFBFriend = true;
        GotReponseWholeData();
    }

    /// <summary>
    /// Called after each settled part, so the order of replies does not matter: the one that
    /// completes the set raises the call-back.
    /// </summary>
    private void GotReponseWholeData()
    {
        if (GotFBPlayerInfo && GotPlayerPic && GetFBFriend && loginReponse is not null && LoginResponseEvnt is { } callback)
        {
            // A screen that registered the call-back and has gone since gets nothing.
            if (Alive(callback)) callback(loginReponse);
            else LoginResponseEvnt = null;
        }
    }

    /// <summary>
    /// Both requests share one call-back, so a name found by the later reply overwrites the earlier
    /// one.
    /// </summary>
    private void AskForAppLinks()
    {
        Network.GetAppLink(DeepLinkCallback);
        Network.FetchDeferredAppLink(DeepLinkCallback);
    }

    /// <summary>Keeps the campaign and source names of an app link for the in-house analytics.</summary>
    public static void DeepLinkCallback(string link)
    {
        if (string.IsNullOrEmpty(link)) return;
        Debug.Log("DeepLinkCallback: " + link);
        var names = AppLinkParser.Parse(link);
        // A link that carries just one of the two names leaves the other stored value unchanged.
        if (names.CampaignName is { } campaign)
        {
            ZarvoAnalytics.DEEPLINKING_CAMPAIGN_NAME = campaign;
            Debug.Log("Campaign_Name : " + campaign);
        }
        if (names.SourceName is { } source)
        {
            ZarvoAnalytics.DEEPLINKING_SOURCE_NAME = source;
            Debug.Log("Source_name : " + source);
        }
    }

    private void CallLoginStatus(LoginReponse? reply)
    {
        var status = LoginStatus;
        // Cleared before the call, because the call-back may run InitFB again and register a new
        // one, which clearing afterwards would wipe out.
        LoginStatus = null;
        if (status is not null && Alive(status)) status(reply);
    }

    private static void Call(Action? callback)
    {
        if (callback is not null && Alive(callback)) callback();
    }

    /// <summary>False for a call-back of a component or object that has been destroyed.</summary>
    internal static bool Alive(Delegate? callback) => callback is not null && !(callback.Target is EngineObject o && o == null);

    private Sprite? DefaultPicture() => ProfileImageHandler.GetSprite(null);

    private static string Text(JsonObject o, string key) => ValueText(o[key]) ?? "";

    /// <summary>
    /// Accepts text and numbers alike, so "21" and 21 both give 21 as text; other kinds and a
    /// missing node give null, which Text turns into "".
    /// </summary>
    private static string? ValueText(JsonNode? node) =>
        node is JsonValue v ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        } : null;
}
