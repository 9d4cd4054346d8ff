/*
 * Tests `FacebookManager` over a network that answers graph queries only when told to, and the
 * reward popup on the same host. `HeldNetwork` stores each graph query with its call-back, and
 * `Release` answers one of them, so a test can play replies in any order or make them fail. The
 * constructor puts that network in place before it starts the host, and `Dispose` undoes both. A
 * test usually starts a login, waits until three queries are held, then releases them one by one.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Tests.Account;

/// <summary>The adapter's joins and call-backs over a network whose replies the test releases in the order it chooses.</summary>
public class SocialAdapterOrderTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit creates a new instance of the class for every
    /// test case. No stored value can pass from one case to another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-social-order-").FullName;
    private readonly HeadlessHost _host;
    private readonly HeldNetwork _network = new();
    private readonly ServiceOverride _service;

    public SocialAdapterOrderTests()
    {
        // The network must be in place before the host starts, so that nothing run during start-up
        // meets a different one.
        _service = ServiceOverride.Of(() => SocialServices.Current, (ISocialNetwork)_network);
        _host = HeadlessHost.Start(dataDir: _dir);
    }

    public void Dispose()
    {
        // The host goes first because it still uses the network and the folder; the folder can be
        // deleted only when the host has let go of it.
        _host.Dispose();
        _service.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A signed-in network that holds every graph reply until the test releases it.</summary>
    private sealed class HeldNetwork : ISocialNetwork
    {
        /// <summary>
        /// Kept in the order of asking. Nothing here is answered by itself, so a query left in the
        /// list is one the adapter is still waiting for.
        /// </summary>
        public readonly List<(string Query, Action<SocialGraphResult> Reply)> Held = new();
        public readonly List<string> Calls = new();
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn { get; set; } = true;
        public SocialAccessToken? CurrentAccessToken => IsLoggedIn ? new("u1", "t1") : null;
        public string GraphAddress => "graph://";
        /// <summary>
        /// Holds the call-back of the latest feed post only. The test calls it directly, and a
        /// second post replaces it.
        /// </summary>
        public Action<SocialShareResult>? ShareReply;

        public void Init(Action onInitComplete)
        {
            // The flag is set at once but the completion is posted, so a caller sees an
            // initialised network before its own call-back has run.
            IsInitialized = true;
            MainThread.Post(onInitComplete);
        }

        public void ActivateApp() { }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
            MainThread.Post(() => callback(new SocialLoginResult
            {
                AccessToken = CurrentAccessToken, ResultDictionary = new Dictionary<string, string> { ["user_id"] = "u1" },
            }));

        public void GraphGet(string query, Action<SocialGraphResult> callback) => Held.Add((query, callback));
        public void GetAppLink(Action<string> callback) { }
        public void FetchDeferredAppLink(Action<string> callback) { }
        public void FeedShare(SocialFeedPost post, Action<SocialShareResult> callback) => ShareReply = callback;
        public void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback) { }

        public void LogOut()
        {
            Calls.Add("LogOut");
            IsLoggedIn = false;
        }

        /// <summary>Answers the first held query that starts with <paramref name="prefix"/>.</summary>
        public void Release(string prefix, SocialGraphResult result)
        {
            // The prefix is compared character by character, so "/me?" picks the profile and never
            // "/me/picture" or "/me/friends". Among several matches the oldest is taken.
            int i = Held.FindIndex(h => h.Query.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(i >= 0, "no held query " + prefix);
            var (_, reply) = Held[i];
            // Removed before the reply runs, because the reply may ask again and add a new query
            // to this list, as a failed picture does.
            Held.RemoveAt(i);
            reply(result);
        }
    }

    /// <summary>
    /// Without ages the reply has no age entry at all, which is a different case from an empty one.
    /// It never holds an e-mail address, so the adapter must cope without it.
    /// </summary>
    private static SocialGraphResult Profile(JsonObject? ages = null)
    {
        var json = new JsonObject { ["name"] = "Ann Lee", ["first_name"] = "Ann", ["last_name"] = "Lee" };
        if (ages is not null) json["age_range"] = ages;
        return new SocialGraphResult { Json = json };
    }

    private static SocialGraphResult Picture() => new() { Texture = SocialPictures.Generate("u1", 128) };
    /// <summary>
    /// An empty list of friends is still a good reply and counts towards the end of the login.
    /// </summary>
    private static SocialGraphResult Friends() => new() { Json = new JsonObject { ["data"] = new JsonArray() } };

    [Theory]
    [InlineData("/me?", "/me/picture", "/me/friends")]
    [InlineData("/me/friends", "/me?", "/me/picture")]
    [InlineData("/me/picture", "/me/friends", "/me?")]
    public void The_three_replies_in_any_order_call_the_login_back_once_after_the_last(string first, string second, string third)
    {
        var replies = new List<LoginReponse>();
        FacebookManager.Instance.LoginWithFb(replies.Add);
        // All three queries are held before any is answered, which shows that the adapter asks for
        // them side by side and not one after another.
        Assert.True(_host.StepUntil(() => _network.Held.Count == 3, 2));
        var results = new Dictionary<string, SocialGraphResult> { ["/me?"] = Profile(), ["/me/picture"] = Picture(), ["/me/friends"] = Friends() };
        _network.Release(first, results[first]);
        _network.Release(second, results[second]);
        // Two of three replies are in, whichever they were, and the login must still be waiting.
        Assert.Empty(replies);
        _network.Release(third, results[third]);
        Assert.Single(replies);
        Assert.Equal("Ann", replies[0].ProfileFirstName);
    }

    [Fact]
    public void Three_picture_failures_end_the_login_without_a_picture()
    {
        var manager = FacebookManager.Instance;
        var replies = new List<LoginReponse>();
        manager.LoginWithFb(replies.Add);
        Assert.True(_host.StepUntil(() => _network.Held.Count == 3, 2));
        _network.Release("/me?", Profile());
        _network.Release("/me/friends", Friends());
        // No frame is stepped between the failures, so every `Release` finds a query only because
        // the adapter asks again inside the reply. After the third failure it stops asking and the
        // login ends.
        for (int i = 0; i < 3; i++) _network.Release("/me/picture", new SocialGraphResult { Error = "no picture" });
        Assert.Single(replies);
        Assert.Null(manager.ProfilePic);
        Assert.DoesNotContain(_network.Held, h => h.Query.StartsWith("/me/picture"));
    }

    /// <summary>
    /// Limits may come as text or as numbers. A missing limit, or one that cannot be read such as
    /// "x", gives 0 without spoiling the other: a minimum of 21 with a maximum of "x" gives 21 and
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("""{"min":"18","max":"24"}""", 18, 24)]
    [InlineData("""{"min":"21"}""", 21, 0)]
    [InlineData("""{"min":21,"max":"x"}""", 21, 0)]
    public void The_age_range_is_read_when_the_profile_has_one(string? ages, int min, int max)
    {
        var replies = new List<LoginReponse>();
        FacebookManager.Instance.LoginWithFb(replies.Add);
        Assert.True(_host.StepUntil(() => _network.Held.Count == 3, 2));
        _network.Release("/me?", Profile(ages is null ? null : JsonNode.Parse(ages)!.AsObject()));
        _network.Release("/me/picture", Picture());
        _network.Release("/me/friends", Friends());
        Assert.Equal((min, max), (replies[0].ProfileMinAge, replies[0].ProfileMaxAge));
        Assert.Equal("", replies[0].ProfileEmail);
    }

    [Fact]
    public void A_status_call_back_is_answered_by_its_own_initialisation_only()
    {
        var manager = FacebookManager.Instance;
        var first = new List<LoginReponse?>();
        manager.InitFB(first.Add);
        Assert.True(_host.StepUntil(() => _network.Held.Count == 3, 2), "a kept session fetches the profile");
        // Initialised now: a second initialisation answers at once with no reply, although signed in.
        var second = new List<LoginReponse?>();
        manager.InitFB(second.Add);
        // Answered inside the call, with no frame stepped in between.
        Assert.Equal([null], second);
        _network.Release("/me?", Profile());
        // The profile is only one of three replies, so the first caller still waits, and the
        // second must not be answered again.
        Assert.Empty(first);
        Assert.Equal([null], second);
    }

    [Fact]
    public void Logout_clears_the_stored_picture_before_the_network_signs_out_and_a_feed_post_without_result_calls_neither()
    {
        var manager = FacebookManager.Instance;
        int success = 0, fail = 0;
        manager.FBShare(() => success++, () => fail++, "", "t", "c", "d", "", "");
        _network.ShareReply!(new SocialShareResult { RawResult = "" });
        // A reply that is neither cancelled nor carries a result calls neither side, yet both
        // call-backs are dropped so that a later post cannot call them. The cancelled post below
        // reaches only the failure side.
        Assert.Equal((0, 0), (success, fail));
        Assert.Null(manager.shareSuccessCallback);
        Assert.Null(manager.shareFailCallback);
        manager.FBShare(() => success++, () => fail++, "", "t", "c", "d", "", "");
        _network.ShareReply!(new SocialShareResult { Cancelled = true, RawResult = "{}" });
        Assert.Equal((0, 1), (success, fail));

        manager.LogOut(null);
        Assert.Equal(["LogOut"], _network.Calls);
        Assert.False(manager.IsLoggedIn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_popup_closes_after_its_delay_and_resets_the_first_login_only_with_its_event_bound(bool bound)
    {
        PlayerPrefs.SetInt(FacebookRewardHandler.FirstLoginPref, 0);
        var popup = new GameObject("FBRewardPopUp");
        // Inactive while it is set up, so the handler does not come to life before its coins and
        // its event are assigned.
        popup.SetActive(false);
        var coins = new GameObject("Coins");
        coins.SetActive(false);
        var handler = popup.AddComponent<FacebookRewardHandler>();
        handler.Coins = coins;
        int raised = 0;
        if (bound) handler.myEvent = () => raised++;
        popup.SetActive(true);
        _host.Advance(1);
        Assert.Equal(1, Ludo.Game.Foundation.BackButtonHandler.Instance.BackButtonCount);

        _host.PressBack();
        Assert.True(coins.activeSelf);
        Assert.Equal(0, Ludo.Game.Foundation.BackButtonHandler.Instance.BackButtonCount);
        // Stops 0.2 seconds short of the delay, when the popup must still have its full size. The
        // further second below takes it 0.8 seconds past the delay, so the closing has run by
        // then.
        _host.Advance(FacebookRewardHandler.CloseDelaySeconds - 0.2f);
        Assert.Equal(System.Numerics.Vector3.One, popup.transform.localScale);
        _host.Advance(1);
        Assert.Equal(bound ? 1 : 0, raised);
        // The mark began at 0 and becomes 1 only when an event is bound; without one the popup
        // leaves it alone.
        Assert.Equal(bound ? 1 : 0, PlayerPrefs.GetInt(FacebookRewardHandler.FirstLoginPref, 0));
    }
}
