using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Store;
using Ludo.Game.Tests.Matchmaking;

namespace Ludo.Game.Tests.Store;

/// <summary>The low-coins popup's rewarded video, from board selection, paid by the real server.</summary>
public class LowFundsVideoTests
{
    private const string Popup = MissingResources.Name + "/Panel/Body/";

    private sealed class Video
    {
        public Action<bool>? Completed, Cancelled;
        public List<string> Placements { get; } = new();
    }

    private static (SearchFixture f, Video video) OpenShort(bool videoAvailable = true)
    {
        var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        var video = new Video();
        f.LowFunds.rewardedVideoAvailable = () => videoAvailable;
        f.LowFunds.showRewardedAd = (completed, cancelled, placement) =>
        {
            video.Completed = completed;
            video.Cancelled = cancelled;
            video.Placements.Add(placement);
        };
        AdContainer.Shared.rewardAdsMissingCoins = 200;
        f.Stats.coins = 99;
        f.Open(SearchFixture.Block(1, 2, 100, 180));
        f.Tap(SearchFixture.Panel + "PlayButton");
        Assert.True(f.LowFunds.IsShowing);
        return (f, video);
    }

    private static long ServerCoins(SearchFixture f) => f.Net!.Server.Services.Wallets.Get(f.Net.UserId).coins;

    [Fact]
    public void A_watched_video_closes_the_popup_and_the_servers_balance_replaces_the_local_one_once()
    {
        var (f, video) = OpenShort();
        using var _ = f;
        Assert.True(f.Host.Find(Popup + "WatchAdButton")!.activeInHierarchy);
        Assert.Equal("200", f.Host.ReadText(Popup + "WatchAdButton/Label"));
        // It says it is a video: the video sign of the other video buttons, beside the coins, both inside the button.
        var button = RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(Popup + "WatchAdButton")!.transform);
        var sign = f.Host.Find(Popup + "WatchAdButton/Video")!;
        Assert.Same(Ludo.Game.Ads.AdRewardArt.PlayBadge, sign.GetComponent<Image>()!.sprite);
        var videoRect = RectTransformUtility.ScreenRect((RectTransform)sign.transform);
        var coinRect = RectTransformUtility.ScreenRect((RectTransform)f.Host.Find(Popup + "WatchAdButton/Coin")!.transform);
        Assert.True(videoRect.xMax <= coinRect.xMin + 1 && button.xMin <= videoRect.xMin && coinRect.xMax <= button.xMax,
            $"video {videoRect}, coin {coinRect}, button {button}");
        long before = ServerCoins(f);

        f.Tap(Popup + "WatchAdButton");
        Assert.Equal([MissingResources.AdPlacement], video.Placements);
        Assert.True(f.LowFunds.IsShowing, "the popup waits for the video");
        video.Completed!(true);
        video.Completed(true); // a second completion call-back asks for nothing more
        video.Cancelled!(true);
        Assert.False(f.LowFunds.IsShowing);
        Assert.Equal(99, f.Stats.coins); // the reply comes on a later frame

        Assert.True(f.Net!.RunUntil(() => f.Stats.coins != 99), "the grant's reply should arrive");
        Assert.Equal(before + 200, ServerCoins(f));
        Assert.Equal(ServerCoins(f), f.Stats.coins);
        f.Host.Step(10);
        Assert.Equal(before + 200, ServerCoins(f));
        Assert.False(f.Searching);
    }

    public enum Outcome { NotRewarded, Cancelled, OfflineAtEnd }

    [Theory]
    [InlineData(Outcome.NotRewarded)]
    [InlineData(Outcome.Cancelled)]
    [InlineData(Outcome.OfflineAtEnd)]
    public void A_video_without_reward_closes_the_popup_asks_for_nothing_and_gives_the_music_back(Outcome outcome)
    {
        var (f, video) = OpenShort();
        using var _ = f;
        var music = SoundManager.Instance!.MusicAudioSource!;
        music.mute = false;
        long before = ServerCoins(f);
        f.Tap(Popup + "WatchAdButton");
        Assert.True(music.mute);
        Assert.True(f.LowFunds.isSoundChnaged);
        switch (outcome)
        {
            case Outcome.NotRewarded: video.Completed!(false); break;
            case Outcome.Cancelled: video.Cancelled!(false); break;
            case Outcome.OfflineAtEnd:
                f.LowFunds.internetReachable = _ => false;
                video.Completed!(true);
                break;
        }
        Assert.False(f.LowFunds.IsShowing);
        Assert.False(music.mute);
        Assert.False(f.LowFunds.isSoundChnaged);
        Assert.Equal(outcome == Outcome.OfflineAtEnd ? 1 : 0, f.PopupsOpen);
        f.Host.Step(20);
        Assert.Equal(before, ServerCoins(f));
        Assert.Equal(99, f.Stats.coins);
    }

    [Fact]
    public void Without_internet_the_video_is_not_shown_and_the_popup_stays_under_the_no_internet_notice()
    {
        var (f, video) = OpenShort();
        using var _ = f;
        f.LowFunds.internetReachable = _ => false;
        f.Tap(Popup + "WatchAdButton");
        Assert.Empty(video.Placements);
        Assert.True(f.LowFunds.IsShowing);
        Assert.Equal(1, f.PopupsOpen);
        f.Host.Step(30);
        f.AnswerPopup();
        Assert.Equal(0, f.PopupsOpen);
        Assert.True(f.LowFunds.IsShowing);
    }

    [Fact]
    public void Without_a_video_there_is_no_watch_button_and_buy_sits_alone()
    {
        var (f, _) = OpenShort(videoAvailable: false);
        using var __ = f;
        Assert.False(f.Host.Find(Popup + "WatchAdButton")!.activeInHierarchy);
        Assert.False(f.Host.Find(Popup + "ContinueButton")!.activeInHierarchy);
    }
}
