/*
 * Covers two things without a server: how FacebookManager repeats a friends query that keeps
 * failing, and which base64 strings PictureLimits turns into a sprite. For the first,
 * FailingFriends takes the place of the network in SocialServices.Current and posts its answers to
 * the main thread, so they arrive as the host steps frames and the waits can be measured in engine
 * time. The picture tests call PictureLimits directly and start no host.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Social;
using SkiaSharp;

namespace Ludo.Game.Tests.Account;

/// <summary>The adapter's handling of a network that fails, on the manual clock; and the limits on pictures of others.</summary>
public class SocialRetryTests
{
    /// <summary>A signed-in network whose friends list always fails; it counts the asks and the seconds between them.</summary>
    private sealed class FailingFriends : ISocialNetwork
    {
        /// <summary>
        /// The engine time of each friends query; its length gives the number of asks and its
        /// neighbours the waits between them.
        /// </summary>
        public List<float> FriendAsks { get; } = new();
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public SocialAccessToken? CurrentAccessToken { get; } = new("u1", "t1");
        public string GraphAddress => "graph://";
        public void Init(Action onInitComplete) => MainThread.Post(onInitComplete);
        public void ActivateApp() { }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) =>
            MainThread.Post(() => callback(new SocialLoginResult
            {
                AccessToken = CurrentAccessToken, ResultDictionary = new Dictionary<string, string> { ["user_id"] = "u1" },
            }));

        public void GraphGet(string query, Action<SocialGraphResult> callback)
        {
            // Profile and picture succeed, so the friends list is the one part of the login that
            // fails: "/me/friends" matches neither prefix and falls to the error arm.
            SocialGraphResult result = query switch
            {
                _ when query.StartsWith("/me?") => new() { Json = new JsonObject { ["name"] = "Ann Lee", ["first_name"] = "Ann" } },
                _ when query.StartsWith("/me/picture") => new() { Texture = SocialPictures.Generate("u1", 128) },
                _ => new() { Error = "offline" },
            };
            if (query == "/me/friends") FriendAsks.Add(Time.time);
            // Posted rather than called at once, so that the caller gets its answer after GraphGet
            // has returned, as with a real request.
            MainThread.Post(() => callback(result));
        }

        public void GetAppLink(Action<string> callback) => MainThread.Post(() => callback(""));
        public void FetchDeferredAppLink(Action<string> callback) => MainThread.Post(() => callback(""));
        public void FeedShare(SocialFeedPost post, Action<SocialShareResult> callback) { }
        public void ShareLink(string contentUrl, string title, string description, Action<SocialShareResult> callback) { }
        public void LogOut() { }
    }

    [Fact]
    public void A_failing_friends_list_is_asked_again_after_a_wait_a_few_times_then_the_login_completes_without_friends()
    {
        string dir = Directory.CreateTempSubdirectory("ludo-social-retry-").FullName;
        var network = new FailingFriends();
        // Installed before the host starts and disposed after it, so the program under test sees
        // this network for its whole run.
        using var service = ServiceOverride.Of(() => SocialServices.Current, (ISocialNetwork)network);
        try
        {
            using var host = HeadlessHost.Start(dataDir: dir);
            var replies = new List<LoginReponse>();
            FacebookManager.Instance.LoginWithFb(replies.Add);
            Assert.True(host.StepUntil(() => replies.Count == 1, 30), "the login should complete without friends");
            // The first ask plus the retries: with a maximum of 3 the list would hold 4 times.
            Assert.Equal(1 + FacebookManager.MaxFriendsRetries, network.FriendAsks.Count);
            // Pairs each time with the one after it: asks at 0, 2 and 4 seconds would give gaps of
            // 2 and 2.
            var gaps = network.FriendAsks.Zip(network.FriendAsks.Skip(1), (a, b) => b - a);
            // The timer can fire only on a frame, so more room is left for a late ask than for an
            // early one.
            Assert.All(gaps, gap => Assert.InRange(gap, FacebookManager.FriendsRetryDelaySeconds - 0.05f, FacebookManager.FriendsRetryDelaySeconds + 0.1f));
            Assert.Empty(replies[0].FriendsList);
            Assert.Equal("Ann", replies[0].ProfileFirstName);
            // Ten more seconds without another ask show that the retries have stopped for good.
            host.Advance(10);
            Assert.Equal(1 + FacebookManager.MaxFriendsRetries, network.FriendAsks.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A blank picture of the given size as base64 text, the form that SpriteFromBase64 takes; only
    /// the dimensions matter to the caller.
    /// </summary>
    private static string Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return Convert.ToBase64String(png.ToArray());
    }

    /// <summary>
    /// The cap is on the sides, not the area: 256 x 64 is 16384 pixels and is kept, while 257 x 16
    /// is only 4112 and is refused.
    /// </summary>
    [Theory]
    [InlineData(128, 128, true)]
    [InlineData(256, 64, true)]
    [InlineData(257, 16, false)]
    [InlineData(16, 2048, false)]
    public void Pictures_of_others_are_capped_in_pixels_before_they_are_decoded(int width, int height, bool kept)
    {
        var sprite = PictureLimits.SpriteFromBase64(Png(width, height));
        Assert.Equal(kept, sprite is not null);
        // A kept picture comes out at its own size, not scaled down.
        if (kept) Assert.Equal((width, height), (sprite!.texture.width, sprite.texture.height));
    }

    [Fact]
    public void Pictures_of_others_are_capped_in_bytes_and_must_be_pictures()
    {
        // Each bad input must give null instead of throwing: too long, not base64, base64 of
        // something that is no picture, and empty.
        Assert.Null(PictureLimits.SpriteFromBase64(new string('A', PictureLimits.MaxBase64Chars + 4)));
        Assert.Null(PictureLimits.SpriteFromBase64("not base64 at all!"));
        Assert.Null(PictureLimits.SpriteFromBase64(Convert.ToBase64String("plain text, no picture"u8.ToArray())));
        Assert.Null(PictureLimits.SpriteFromBase64(""));
    }
}
