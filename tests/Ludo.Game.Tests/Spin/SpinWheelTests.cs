using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Store;
using Ludo.Game.Store.Spin;
using Ludo.Game.Tests.Home;
using static Ludo.Game.Tests.Spin.SpinKit;

namespace Ludo.Game.Tests.Spin;

public sealed class SpinWheelTests
{
    private static SpinWheelAnimationController Wheel(Action onClose, DailySpinReward? data = null, Func<long>? now = null)
    {
        var holder = GameObject.CreateWithRect("SpinWheel");
        holder.SetActive(false);
        var wheel = holder.AddComponent<SpinWheelAnimationController>();
        wheel.StartSpinBtn = GameObject.CreateWithRect("StartSpinBtn", holder.transform).AddComponent<Button>();
        wheel.StartSpinLabel = GameObject.CreateWithRect("Label", wheel.StartSpinBtn.transform).AddComponent<Text>();
        wheel.CrossBtn = GameObject.CreateWithRect("CrossBtn", holder.transform).AddComponent<Button>();
        wheel.WheelComponent = GameObject.CreateWithRect("WheelComponent", holder.transform).transform;
        wheel.WinnerPopUp = GameObject.CreateWithRect("WinnerPopUp", holder.transform);
        wheel.WinnerPopUp.SetActive(false);
        wheel.RewardAmount_Text = GameObject.CreateWithRect("RewardAmount_Text", wheel.WinnerPopUp.transform).AddComponent<Text>();
        wheel.RewardValue_Text = Enumerable.Range(0, SpinWheelAnimationController.Segments)
            .Select(i => GameObject.CreateWithRect("RewardValue_Text" + i, holder.transform).AddComponent<Text>()).ToArray();
        if (now is not null) wheel.nowMs = now;
        holder.SetActive(true);
        wheel.SetWheelValues(data ?? DailySpinReward.Shared, onClose);
        return wheel;
    }

    [Fact]
    public void The_free_spin_turns_onto_the_servers_segment_and_pays_the_same_prize_in_both_wallets_once()
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => 11 });
        Assert.NotEmpty(DailySpinReward.Shared.DailySpinRewards!);
        var wheel = Wheel(() => { });
        // The wheel's clock holds still: the next spin's time is taken at the reply and compared at the end, and a
        // loaded machine may cross more than one second of the wall clock in between.
        long at = wheel.nowMs();
        wheel.nowMs = () => at;
        Assert.True(wheel.IsFreeSpin);
        var prize = DailySpinReward.Shared.DailySpinRewards![0].FreeSpinRewardValue![11];
        long serverBefore = WalletOf(f, prize.type!), localBefore = Local(prize.type!);
        Assert.Equal(serverBefore, localBefore);

        wheel.SpinWheel();
        Assert.False(wheel.IsGotNumber); // the reply comes on a later frame
        Assert.True(f.AwaitNetwork(() => wheel.IsGotNumber));
        Assert.False(wheel.WinnerPopUp!.activeSelf);
        // One loop pass, the stop, then the prize two seconds later.
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds
                       + SpinWheelAnimationController.PrizeDelaySeconds + 0.2f);
        Assert.True(wheel.WinnerPopUp!.activeSelf);
        Assert.Equal(345f, wheel.WheelComponent!.localEulerAngles.Z, 0.01f);
        Assert.Equal(prize.value.ToString(), wheel.RewardAmount_Text!.text);
        Assert.Equal(serverBefore + prize.value, WalletOf(f, prize.type!));
        wheel.OnClickCollect();
        Assert.Equal(localBefore + prize.value, Local(prize.type!));
        f.Host.Advance(SpinWheelAnimationController.CollectSeconds + 0.1f);
        Assert.False(wheel.WinnerPopUp!.activeSelf);
        Assert.True(wheel.CrossBtn!.interactable, "the wheel can be closed again once the prize is in");
        // The next free spin is a day away: the wheel says so and the start button spins nothing.
        Assert.False(wheel.IsFreeSpin);
        int sent = f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent);
        wheel.SpinWheel();
        Assert.Equal(sent, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));
        var spin = DailySpinReward.Shared.FreeDailySpin!;
        Assert.InRange(spin.timeToFreeSpinInMS - wheel.nowMs(), 86_399_000, 86_400_000);
        // The reply's count of the day's video spins is kept beside the time of the next free one.
        Assert.Equal(f.Server.Services.Spins.AdSpinsLeft(f.UserId), spin.adSpinsLeft);

        // The device's clock runs a day ahead of the server's: the wheel turns free and its spin goes to the
        // server, which refuses it. No prize shows (not the last one again) and nothing is paid.
        long due = spin.timeToFreeSpinInMS, wallet = WalletOf(f, prize.type!), local = Local(prize.type!);
        wheel.nowMs = () => due;
        wheel.CheckForFreeOrPaidSpin();
        Assert.True(wheel.IsFreeSpin);
        wheel.SpinWheel();
        Assert.Equal(sent + 1, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));
        Assert.True(f.AwaitNetwork(() => wheel.IsGotNumber));
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds
                       + SpinWheelAnimationController.PrizeDelaySeconds + 0.2f);
        Assert.False(wheel.WinnerPopUp!.activeSelf);
        wheel.OnClickCollect();
        Assert.Equal((wallet, local), (WalletOf(f, prize.type!), Local(prize.type!)));
        Assert.Equal(due, spin.timeToFreeSpinInMS);
    }

    // A reply that is refused or names no segment of the wheel; each says the day's video spins are used.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 12)]
    [InlineData(true, -1)]
    public void A_refused_spin_shows_no_prize_pays_nothing_and_closes_the_wheel(bool success, int segment)
    {
        using var f = LoggedIn();
        f.Backend.ReplaceReply[SpinWheelAnimationController.SpinEvent] = new JsonObject
        {
            ["type"] = "LogEventResponse",
            ["scriptData"] = new JsonObject
            {
                ["SpinNumberResult"] = new JsonObject
                {
                    ["isSuccess"] = success, ["num"] = segment, ["nextSpinTimeInMS"] = 86_400_000, ["adSpinsLeft"] = 0,
                    ["errorMsg"] = success ? null : "FREE_SPIN_NOT_DUE",
                },
            },
        }.ToJsonString();
        bool closed = false;
        long coins = PlayerStats.Shared.coins;
        var wheel = Wheel(() => closed = true);
        long due = DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS;
        wheel.SpinWheel();
        Assert.True(f.AwaitNetwork(() => wheel.IsGotNumber));
        f.Host.Advance(5f);
        Assert.False(wheel.WinnerPopUp!.activeSelf);
        Assert.Equal(due, DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS);
        Assert.Equal(0, DailySpinReward.Shared.FreeDailySpin.adSpinsLeft);
        Ludo.Game.Foundation.Popups.PopUpManager.Instance?.currentPopup?.ButtonClicked(0);
        Assert.True(closed);
        Assert.Equal(coins, PlayerStats.Shared.coins);
    }

    [Fact]
    public void A_watched_video_earns_one_ad_spin_though_it_reports_its_end_twice()
    {
        using var f = LoggedIn(o => o with { SpinPicker = _ => 4 });
        var first = Wheel(() => { });
        first.SpinWheel();
        Assert.True(f.AwaitNetwork(() => first.IsGotNumber));
        f.Host.Advance(6f);
        first.OnClickCollect();
        f.Host.Advance(3f);
        Assert.False(first.IsFreeSpin);

        var prize = DailySpinReward.Shared.DailySpinRewards![0].AdSpinRewardValue![4];
        long server = WalletOf(f, prize.type!), local = Local(prize.type!);
        first.AdCompleted(true);
        first.AdCompleted(true); // the video's second call-back
        first.VedioAdCanceledForceFully(true); // and its close, reporting it was watched
        Assert.True(f.AwaitNetwork(() => first.IsGotNumber));
        f.Host.Advance(6f);
        Assert.True(first.WinnerPopUp!.activeSelf);
        Assert.Equal(prize.value.ToString(), first.RewardAmount_Text!.text);
        first.OnClickCollect();
        Assert.Equal(server + prize.value, WalletOf(f, prize.type!));
        Assert.Equal(local + prize.value, Local(prize.type!));
        Assert.Equal(1, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.AdWatchedEvent));
        Assert.Equal(2, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));
    }

    [Fact]
    public void With_a_free_spin_due_the_back_key_closes_the_wheel_and_a_prize_of_an_unknown_kind_adds_nothing()
    {
        using var host = HeadlessHost.Start();
        var data = new DailySpinReward
        {
            DailySpinRewards =
            [
                new Authentication.DailySpin
                {
                    FreeSpinRewardValue = Enumerable.Range(0, 12)
                        .Select(i => new Authentication.FreeSpinRewardValue { type = i == 3 ? "stars" : "coins", value = 10 }).ToList(),
                },
            ],
            FreeDailySpin = new Authentication.FreeDailySpin { timeToFreeSpinInMS = 0 },
        };
        int closed = 0;
        var wheel = Wheel(() => closed++, data);
        Assert.True(wheel.IsFreeSpin);
        Assert.Equal("10", wheel.RewardValue_Text[3].text);
        wheel.BackButtonClicked();
        Assert.Equal(1, closed);
        Assert.False(wheel.AdSpinWheelPopUp is { activeSelf: true });

        long coins = PlayerStats.Shared.coins, gems = PlayerStats.Shared.gems, xp = PlayerStats.Shared.xp, tickets = PlayerStats.Shared.tickets;
        wheel._Rresponse = new SpinNumberResult { isSuccess = true, num = 3 };
        wheel.ShowRewardPopUp();
        Assert.Equal(SpinPrizeKind.None, wheel._RewardType);
        wheel.OnClickCollect();
        Assert.Equal((coins, gems, xp, tickets), ((long)PlayerStats.Shared.coins, (long)PlayerStats.Shared.gems, (long)PlayerStats.Shared.xp, (long)PlayerStats.Shared.tickets));
    }

    // The used spin's button counts the whole seconds to the next free one as the lobby's button does, and the
    // open wheel turns free at the end of the count (a time in the middle of a second counts that second).
    [Theory]
    [InlineData(1, "00H:00M:00S", null)]
    [InlineData(1000, "00H:00M:00S", null)]
    [InlineData(1500, "00H:00M:01S", "00H:00M:00S")]
    [InlineData(3_600_000, "00H:59M:59S", "00H:59M:58S")]
    [InlineData(86_400_000, "23H:59M:59S", "23H:59M:58S")]
    public void The_used_spins_button_counts_down_to_the_next_free_spin_and_the_open_wheel_turns_free_at_its_end(
        long leftMs, string atOpening, string? aSecondLater)
    {
        using var host = HeadlessHost.Start();
        const long now = 1_800_000_000_000;
        long clock = now;
        var data = new DailySpinReward
        {
            DailySpinRewards = [new Authentication.DailySpin { FreeSpinRewardValue = [], AdSpinRewardValue = [] }],
            FreeDailySpin = new Authentication.FreeDailySpin { timeToFreeSpinInMS = now + leftMs },
        };
        var wheel = Wheel(() => { }, data, () => clock);
        string Shown() => wheel.StartSpinLabel!.text[(wheel.StartSpinLabel.text.IndexOf('\n') + 1)..];
        Assert.False(wheel.IsFreeSpin);
        Assert.True(wheel.ShowsSpinUsed);
        Assert.False(wheel.StartSpinBtn!.interactable);
        Assert.Equal(atOpening, Shown());
        long seconds = (leftMs + 999) / 1000;
        if (aSecondLater is not null)
        {
            host.Advance(1.02f);
            Assert.Equal(aSecondLater, Shown());
            if (seconds > 2) return;
        }
        host.Advance(seconds - (aSecondLater is null ? 0 : 1) - 0.1f);
        Assert.False(wheel.IsFreeSpin);
        clock = now + leftMs;
        host.Advance(0.2f);
        Assert.True(wheel.IsFreeSpin, "the wheel should turn free at the end of the count");
        Assert.True(wheel.StartSpinBtn.interactable);
        Assert.False(wheel.ShowsSpinUsed);
    }

    [Theory]
    [InlineData(0, 15f)]
    [InlineData(11, 345f)]
    public void A_segment_is_brought_to_the_pointer_at_its_middle(int n, float angle) =>
        Assert.Equal(angle, SpinWheelAnimationController.SegmentAngle(n));

    [Fact]
    public void An_unknown_prize_type_keeps_the_kind_it_had() =>
        Assert.Equal(SpinPrizeKind.None, SpinWheelAnimationController.KindOf("stars", SpinPrizeKind.None));
}
