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
    private static SpinWheelAnimationController Wheel(Action onClose, DailySpinReward? data = null)
    {
        var holder = GameObject.CreateWithRect("SpinWheel");
        holder.SetActive(false);
        var wheel = holder.AddComponent<SpinWheelAnimationController>();
        wheel.StartSpinBtn = GameObject.CreateWithRect("StartSpinBtn", holder.transform).AddComponent<Button>();
        wheel.CrossBtn = GameObject.CreateWithRect("CrossBtn", holder.transform).AddComponent<Button>();
        wheel.WheelComponent = GameObject.CreateWithRect("WheelComponent", holder.transform).transform;
        wheel.WinnerPopUp = GameObject.CreateWithRect("WinnerPopUp", holder.transform);
        wheel.WinnerPopUp.SetActive(false);
        wheel.RewardAmount_Text = GameObject.CreateWithRect("RewardAmount_Text", wheel.WinnerPopUp.transform).AddComponent<Text>();
        wheel.RewardValue_Text = Enumerable.Range(0, SpinWheelAnimationController.Segments)
            .Select(i => GameObject.CreateWithRect("RewardValue_Text" + i, holder.transform).AddComponent<Text>()).ToArray();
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
        // The next free spin is a day away: the wheel says so and the start button spins nothing.
        Assert.False(wheel.IsFreeSpin);
        int sent = f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent);
        wheel.SpinWheel();
        Assert.Equal(sent, f.Backend.Sent.Count(k => k == SpinWheelAnimationController.SpinEvent));
        Assert.InRange(DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS - wheel.nowMs(), 86_399_000, 86_400_000);
    }

    [Fact]
    public void A_refused_spin_shows_no_prize_pays_nothing_and_closes_the_wheel()
    {
        using var f = LoggedIn();
        f.Backend.ReplaceReply[SpinWheelAnimationController.SpinEvent] = new JsonObject
        {
            ["type"] = "LogEventResponse",
            ["scriptData"] = new JsonObject { ["SpinNumberResult"] = new JsonObject { ["isSuccess"] = false, ["errorMsg"] = "FREE_SPIN_NOT_DUE" } },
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

    [Theory]
    [InlineData(0, 15f)]
    [InlineData(11, 345f)]
    public void A_segment_is_brought_to_the_pointer_at_its_middle(int n, float angle) =>
        Assert.Equal(angle, SpinWheelAnimationController.SegmentAngle(n));

    [Fact]
    public void An_unknown_prize_type_keeps_the_kind_it_had() =>
        Assert.Equal(SpinPrizeKind.None, SpinWheelAnimationController.KindOf("stars", SpinPrizeKind.None));
}
