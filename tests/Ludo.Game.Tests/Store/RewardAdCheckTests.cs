using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Ads.Streak;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using Ludo.Game.Tests.Home;
using Ludo.Game.Tests.Spin;

namespace Ludo.Game.Tests.Store;

/// <summary>The popup chain's question whether the daily ad streak has a slot left today, read through the lobby's free-reward handler.</summary>
public class RewardAdCheckTests
{
    private sealed class Handler(AdContainer? ads) : ILobbyAdHandler
    {
        public AdContainer? AdStatsSobj => ads;
    }

    private static DailyReward Day(int slots) => new()
    {
        rewardStreak = new RewardStreak
        {
            slotsCount = slots,
            slots = Enumerable.Range(0, slots).Select(i => new Slot { type = "gems", reward = new Reward { value = i + 1 } }).ToList(),
        },
    };

    [Theory]
    // day, slot claimed, slots of each day -> a slot is left
    [InlineData(0, 0, new[] { 3 }, true)]
    [InlineData(0, 2, new[] { 3 }, true)]
    [InlineData(0, 3, new[] { 3 }, false)]
    [InlineData(1, 1, new[] { 3, 2 }, true)]
    [InlineData(1, 2, new[] { 3, 2 }, false)]
    [InlineData(0, 0, new[] { 0 }, false)]
    [InlineData(1, 0, new[] { 3 }, false)] // a day past the list
    [InlineData(-1, 0, new[] { 3 }, false)]
    public void A_slot_is_left_while_fewer_than_the_days_slots_were_claimed(int day, int claimed, int[] slotsPerDay, bool left)
    {
        using var host = HeadlessHost.Start();
        var ads = new AdContainer
        {
            dailyStreakRewards = new DailyStreakRewards
            {
                currentDayIndex = day,
                currentSlotIndex = claimed,
                dailyRewards = slotsPerDay.Select(Day).ToList(),
            },
        };
        var opener = new GameObject("Opener").AddComponent<DefaultOpener>();
        opener.adHandler = new Handler(ads);
        Assert.Equal(left, opener.CheckRewardAdAvailabilty());
    }

    [Fact]
    public void Without_any_streak_state_no_slot_is_offered()
    {
        using var host = HeadlessHost.Start();
        var opener = new GameObject("Opener").AddComponent<DefaultOpener>();
        opener.adHandler = new Handler(null);
        Assert.False(opener.CheckRewardAdAvailabilty());
        // The lobby's handler not built: the stand-in hands out the run's container, empty before a login.
        opener.adHandler = null;
        Assert.False(opener.CheckRewardAdAvailabilty());
    }

    [Fact]
    public void The_login_replys_streak_offers_a_slot_until_the_days_three_videos_were_paid_on_the_server()
    {
        using var f = SpinKit.LoggedIn();
        SpinKit.OpenQuietLobby(f);
        var opener = GameObject.FindObjectOfType<DefaultOpener>()!;
        // The lobby has no free-reward handler of its own yet: the run's container, filled by the login reply, answers.
        Assert.True(opener.CheckRewardAdAvailabilty());

        int answered = 0;
        for (int i = 0; i < 3; i++) f.Client.LogEvent(new LogEventRequest("OnDailyStreakRewardAdWatched"), _ => answered++);
        Assert.True(f.AwaitNetwork(() => answered == 3), "the server should answer each video");
        Assert.True(opener.CheckRewardAdAvailabilty(), "the client's state is the login's until it hears otherwise");

        var reply = f.Login();
        Assert.NotNull(LoginReplyApplier.Apply(reply.JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
        Assert.Equal(3, AdContainer.Shared.dailyStreakRewards!.currentSlotIndex);
        Assert.False(opener.CheckRewardAdAvailabilty());
    }
}
