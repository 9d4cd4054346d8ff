/*
 * Keeps two links in PlayerPrefs, the player's own and the last one received, and exchanges them
 * and the reward state with the backend through Send. StartLinks drives the link side: once a user
 * id is known it reuses the saved link or has a short one made, then sends the received link for
 * validation. The panel's requests each send one event and hand the parsed reply to a callback, to
 * OnConfigReceived or to both. Received links and finished link tasks are brought to the main
 * thread before they write a preference.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Links;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Store.Referral;

/// <summary>
/// Refer and earn: the player's own referral link, the link the app was opened with, and the five referral log
/// events. One for the run, kept across scenes.
/// </summary>
public class ReferralManager : Behaviour
{
    public enum eRewardType { None = 0, Coins = 1, Gems = 2, Credit = 3 }

    public const string ReceivedLinkKey = "ReceivedDynamicLink";
    public const string ShortLinkKey = "RefferalDynamicLink";
    public const string GetConfigEvent = "REFERRAL_GetConfig";
    public const string ClaimRewardEvent = "REFERRAL_ClaimReward";
    public const string GetListEvent = "REFERRAL_GetRefferalList";
    public const string SaveLinkEvent = "REFERRAL_SaveDynamicLink";
    public const string ValidateLinkEvent = "REFERRAL_ValidateDynamicLink";
    public const string StoreInstall = "store";

    /// <summary>The store listing the long link starts from; the desktop's own scheme stands in for the store.</summary>
    public string storeListingUrl = "ludo://store/details?id=com.ludo.game";

    public string kDynamicLinksDomain = "ludo://refer/";

    private static ReferralManager? s_instance;
    private static string s_receivedDynamicLink = "";
    private static string s_shortLink = "";

    /// <summary>
    /// Static state would otherwise carry over into the next run. Only memory is reset: both links
    /// stay in PlayerPrefs. Subscribers of OnConfigReceived are dropped too, so they must subscribe
    /// again in each run.
    /// </summary>
    static ReferralManager() => EngineLoop.RunStarted += static () =>
    {
        s_instance = null;
        s_receivedDynamicLink = s_shortLink = "";
        BackendID = "";
        OnConfigReceived = null;
        s_linksStarted = false;
    };

    /// <summary>
    /// CreateDynamicLinkComponents puts this id into the long link, so it has to be set before that
    /// call; SetOrCreateDynamicLink does so.
    /// </summary>
    public static string BackendID = "";

    private static bool s_linksStarted;

    /// <summary>
    /// Raised with null when a GetConfig reply has errors, and with the parsed config after a good
    /// GetConfig or claim reply, so handlers must accept null.
    /// </summary>
    public static event Action<ReferralConfig?>? OnConfigReceived;

    public static ReferralManager Instance
    {
        get
        {
            // Falls back from the registered manager to one found in the scene, then to a new game
            // object, so callers need not place one themselves.
            if (s_instance != null) return s_instance;
            s_instance = GameObject.FindObjectOfType<ReferralManager>();
            if (s_instance == null) s_instance = new GameObject(nameof(ReferralManager)).AddComponent<ReferralManager>();
            return s_instance;
        }
    }

    public static string mReceivedDynamicLink
    {
        // Each read goes to the preference, not to the static field, so a link saved in an earlier
        // run is found; no saved link reads as "".
        get => s_receivedDynamicLink = PlayerPrefs.GetString(ReceivedLinkKey, "");
        set
        {
            s_receivedDynamicLink = value ?? "";
            PlayerPrefs.SetString(ReceivedLinkKey, s_receivedDynamicLink);
        }
    }

    public static string mShortLink
    {
        get => s_shortLink = PlayerPrefs.GetString(ShortLinkKey, "");
        set
        {
            s_shortLink = value ?? "";
            PlayerPrefs.SetString(ShortLinkKey, s_shortLink);
        }
    }

    protected override void Awake()
    {
        // A second manager removes its whole game object and leaves the registered one in place,
        // so the code below runs only for the one that is kept.
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnEnable() => DynamicLinkServices.Current.LinkReceived += OnDynamicLink;

    protected override void OnDisable() => DynamicLinkServices.Current.LinkReceived -= OnDynamicLink;

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake also ends up here; without the check it would clear the
        // reference to the surviving manager.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // The SDK may call from elsewhere; the preference is written on the main thread.
    private void OnDynamicLink(string url)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => OnDynamicLink(url));
            return;
        }
        mReceivedDynamicLink = url;
        Debug.Log("Referral link received: " + url);
    }

    private static IGameBackend? Backend => GameServer.Backend;

    /// <summary>
    /// With no backend the caller gets a reply with errors, so its HasErrors branch covers that
    /// case and no separate null check is needed.
    /// </summary>
    private static void Send(LogEventRequest request, Action<LogEventResponse> onReply)
    {
        if (Backend is not { } backend)
        {
            // Like a real reply, on a later frame.
            MainThread.Post(() => onReply(new LogEventResponse(new JsonObject { ["error"] = new JsonObject { ["backend"] = "none" } }, "{}")));
            return;
        }
        backend.LogEvents.LogEvent(request, onReply);
    }

    // ----- link life cycle -----

    /// <summary>
    /// Once per run, when the player is logged in: makes the player's own link (unless one is saved) and reports the
    /// link the app was opened with.
    /// </summary>
    public void StartLinks()
    {
        // Returning before the flag is set lets a call made without a user id be repeated after
        // login; once the flag is set, later calls in the run do nothing.
        if (s_linksStarted || Backend?.Authentication.UserId is not { Length: > 0 } userId) return;
        s_linksStarted = true;
        // A saved link of another player (a device shared across accounts) is not this player's.
        var saved = mShortLink;
        // For example, a saved link carrying id "A" while "B" is logged in is treated as no link,
        // so a new one is made for "B".
        if (LocalDynamicLinks.QueryValue(saved, LocalDynamicLinks.ReferIdKey) != userId) saved = "";
        SetOrCreateDynamicLink(userId, saved);
    }

    public void SetOrCreateDynamicLink(string playerId, string? shortUrl)
    {
        BackendID = playerId ?? "";
        // Creation is asynchronous: the check below is sent without waiting for the new short
        // link, which is stored and reported when its task ends.
        if (string.IsNullOrEmpty(shortUrl)) CreateAndDisplayShortLinkAsync(CreateDynamicLinkComponents());
        else mShortLink = shortUrl;
        CheckRefferalLinkReceived();
    }

    /// <summary>
    /// The listing address must already contain a query, because the id is appended with "&amp;".
    /// Escaping keeps an id from breaking the query: "a b" becomes "a%20b".
    /// </summary>
    public string CreateDynamicLinkComponents() => storeListingUrl + "&" + LocalDynamicLinks.ReferIdKey + "=" + Uri.EscapeDataString(BackendID);

    public void CreateAndDisplayShortLinkAsync(string longLink)
    {
        // The continuation runs on the default scheduler, so its work is posted to the main
        // thread, where the preference is written.
        DynamicLinkServices.Current.CreateShortLinkAsync(longLink, kDynamicLinksDomain).ContinueWith(t => MainThread.Post(() =>
        {
            if (t.IsCanceled) Debug.Log("Short link creation canceled");
            else if (t.IsFaulted) Debug.LogError(string.Format("Short link creation failed {0}", t.Exception?.GetBaseException().Message));
            else
            {
                // Result is read only after cancellation and failure are ruled out, since it would
                // throw for either. The link is stored before UpdateLinkToBackend, which reads it
                // back from mShortLink.
                var link = t.Result;
                Debug.Log(string.Format("Generated short link {0}", link.ShortLink.AbsoluteUri));
                mShortLink = link.ShortLink.AbsoluteUri;
                UpdateLinkToBackend();
                if (link.Warnings.Count > 0) Debug.Log("Warnings:");
                foreach (var w in link.Warnings) Debug.Log("  " + w);
            }
        }), TaskScheduler.Default);
    }

    public void UpdateLinkToBackend()
    {
        var link = mShortLink;
        if (string.IsNullOrEmpty(link)) return;
        Send(new LogEventRequest(SaveLinkEvent).SetEventAttribute("URL", link), reply =>
        {
            if (reply.HasErrors) Debug.LogError(SaveLinkEvent + " " + reply.Errors!.ToJsonString());
        });
    }

    public void CheckRefferalLinkReceived()
    {
        // Without a received link the store marker is saved and sent instead, so the backend gets
        // a check either way. A reply with errors leaves the value saved for a later check.
        if (string.IsNullOrEmpty(mReceivedDynamicLink)) mReceivedDynamicLink = StoreInstall;
        var link = mReceivedDynamicLink;
        Send(new LogEventRequest(ValidateLinkEvent).SetEventAttribute("URL", link), reply =>
        {
            if (reply.HasErrors)
            {
                Debug.LogError(ValidateLinkEvent + " " + reply.Errors!.ToJsonString());
                return;
            }
            // Only the link that was validated is cleared: one received meanwhile waits for its own check.
            if (mReceivedDynamicLink == link) mReceivedDynamicLink = "";
            Debug.Log("Referral Added Successfully");
        });
    }

    public void ShareReferralLink() => ShareServices.Current.Share(mShortLink);

    // ----- the panel's requests -----

    public void GetConfig()
    {
        Send(new LogEventRequest(GetConfigEvent), reply =>
        {
            if (reply.HasErrors)
            {
                Debug.LogError(GetConfigEvent + " " + reply.Errors!.ToJsonString());
                OnConfigReceived?.Invoke(null);
                return;
            }
            if (ParseConfig(reply.ScriptData) is { } config) OnConfigReceived?.Invoke(config);
        });
    }

    public void GetRefferedDetails(Action<RefferalInfo?> callback)
    {
        Send(new LogEventRequest(GetListEvent), reply =>
        {
            // A reply without script data counts as a failure here, so the callback gets null for
            // it just as for an error.
            if (reply.HasErrors || reply.ScriptData is null)
            {
                Debug.LogError(GetListEvent + " " + (reply.Errors?.ToJsonString() ?? "no script data"));
                callback(null);
                return;
            }
            callback(GameJson.Deserialize<RefferalInfo>(reply.ScriptData.ToJsonString(), GetListEvent));
        });
    }

    public void OnClaimReward(Action<eRewardType, int> callback)
    {
        Send(new LogEventRequest(ClaimRewardEvent), reply =>
        {
            if (reply.HasErrors)
            {
                Debug.LogError(ClaimRewardEvent + " " + reply.Errors!.ToJsonString());
                callback(eRewardType.None, 0);
                return;
            }
            var config = ParseConfig(reply.ScriptData);
            // The new config goes to the subscribers before the callback reports the reward, so
            // they already hold the updated state by then.
            if (config is not null) OnConfigReceived?.Invoke(config);
            // ClaimedReward is an index into the rewardConfig of this same reply; a missing or
            // non-integer value becomes -1 and ends in the None branch.
            int k = reply.ScriptData?["ClaimedReward"] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;
            // An index outside the milestones (or none) pays nothing rather than failing.
            if (k < 0 || config?.rewardConfig is not { } milestones || k >= milestones.Count || milestones[k]?.reward is not { } reward)
            {
                if (k >= 0) Debug.LogError(ClaimRewardEvent + ": the claimed milestone " + k + " is not in the config");
                callback(eRewardType.None, 0);
                return;
            }
            // Coins are looked at first, gems only when there are no coins: index 2 pointing at
            // coins 0 and gems 5 reports Gems, 5.
            if (reward.coins >= 1) callback(eRewardType.Coins, reward.coins);
            else if (reward.gems >= 1) callback(eRewardType.Gems, reward.gems);
            else callback(eRewardType.None, 0);
        });
    }

    /// <summary>
    /// The config arrives as JSON text inside a string value, so it is parsed a second time here; a
    /// missing entry or one that is not a string gives null.
    /// </summary>
    private static ReferralConfig? ParseConfig(JsonObject? scriptData) =>
        scriptData?["referralConfig"] is JsonValue v && v.TryGetValue<string>(out var text)
            ? GameJson.Deserialize<ReferralConfig>(text, "referralConfig")
            : null;
}
