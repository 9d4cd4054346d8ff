using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Store;
using Ludo.Game.Lobby;
using Ludo.Game.Store.Spin;
using static Ludo.Game.Tests.Spin.SpinKit;

namespace Ludo.Game.Tests.Spin;

public sealed class DailySpinButtonTests
{
    private const long Now = 1_800_000_000_000;

    private static DailySpinController Button(long remainingMs)
    {
        var holder = GameObject.CreateWithRect("DailySpinButton");
        holder.SetActive(false);
        var button = holder.AddComponent<DailySpinController>();
        button.FreeSpinTime_Text = GameObject.CreateWithRect("FreeSpinTime_Text", holder.transform).AddComponent<Text>();
        button.FreeSpinInfobag = GameObject.CreateWithRect("FreeSpinInfobag", holder.transform);
        button.dailySpinReward = new DailySpinReward
        {
            FreeDailySpin = new Authentication.FreeDailySpin { timeToFreeSpinInMS = Now + remainingMs },
        };
        button.nowMs = static () => Now;
        holder.SetActive(true);
        return button;
    }

    private static bool BadgeShown(DailySpinController b) =>
        b.FreeSpinInfobag!.activeSelf && !b.FreeSpinTime_Text!.gameObject.activeSelf;

    [Fact]
    public void Under_a_second_shows_the_badge_at_once_and_a_second_counts_down_from_zero_for_a_second()
    {
        using var host = HeadlessHost.Start();
        Assert.True(BadgeShown(Button(999)));

        var oneSecond = Button(1000);
        host.Step();
        Assert.False(BadgeShown(oneSecond));
        Assert.Equal("00H:00M:00S", oneSecond.FreeSpinTime_Text!.text);
        host.Advance(1.1f);
        Assert.True(BadgeShown(oneSecond));

        // The spin is taken: the next count-down is the only one that writes the label, frame after frame.
        oneSecond.dailySpinReward.FreeDailySpin!.timeToFreeSpinInMS = Now + 3_600_000;
        oneSecond.FreeSpinTimer();
        for (int frame = 0; frame < 150; frame++)
        {
            host.Step();
            Assert.StartsWith("00H:59M:5", oneSecond.FreeSpinTime_Text!.text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_label_drops_whole_days_and_counts_a_second_at_a_time()
    {
        using var host = HeadlessHost.Start();
        var b = Button((25 * 3600 + 61) * 1000L);
        host.Step();
        Assert.Equal("01H:01M:00S", b.FreeSpinTime_Text!.text);
        host.Advance(1f);
        Assert.Equal("01H:00M:59S", b.FreeSpinTime_Text!.text);
        Assert.Equal("01H:02M:05S", DailySpinController.TimeText(3725));
    }

    [Fact]
    public void A_new_count_down_hides_the_badge_and_replaces_the_one_running()
    {
        using var host = HeadlessHost.Start();
        var b = Button(999);
        Assert.True(BadgeShown(b));

        // The free spin was taken: the next is five seconds off, then (a refresh) an hour off.
        b.dailySpinReward.FreeDailySpin!.timeToFreeSpinInMS = Now + 5000;
        b.FreeSpinTimer();
        Assert.False(BadgeShown(b));
        Assert.False(b.FreeSpinInfobag!.activeSelf);
        b.dailySpinReward.FreeDailySpin.timeToFreeSpinInMS = Now + 3_600_000;
        b.FreeSpinTimer();
        host.Advance(7f);
        Assert.False(BadgeShown(b));
        Assert.StartsWith("00H:59M:5", b.FreeSpinTime_Text!.text, StringComparison.Ordinal);

        // Ten minutes in the background, when no frame runs: back in front, it counts from the clock again.
        host.Pause(true);
        b.nowMs = static () => Now + 600_000;
        host.Pause(false);
        host.Step();
        Assert.StartsWith("00H:49M:5", b.FreeSpinTime_Text!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_network_a_tap_shows_the_no_network_popup_that_the_back_key_closes_and_opens_no_wheel()
    {
        using var host = HeadlessHost.Start();
        FoundationServices.EnsureCreated();
        var b = Button(999);
        b.SpinWheel_Canvas = GameObject.CreateWithRect("SpinWheel_Canvas");
        b.SpinWheel_Canvas.SetActive(false);
        b.connectionVerified = static _ => false;
        int stack = BackButtonHandler.Instance.BackButtonCount;

        b.OnClickDailySpin();
        Assert.Equal(Localization.Translate(GameKeys.NW_HEAD_NO_INTERNET), PopUpManager.Instance!.currentPopup!.titleText!.text);
        Assert.Equal(Localization.Translate("key_ok"), PopUpManager.Instance.currentPopup.button1Text!.text);
        Assert.Equal(stack + 1, BackButtonHandler.Instance.BackButtonCount);
        host.PressBack();
        Assert.False(PopUpManager.Instance.IsPopupActive());
        Assert.Equal(stack, BackButtonHandler.Instance.BackButtonCount);
        Assert.False(b.SpinWheel_Canvas.activeSelf);
    }

    public enum Missing { Nothing, Network, Link, Rewards }

    // The lobby's own button against the real server: the health check fails while the backend's link stays, the health
    // check answers but the link is down, or the login reply brought a wheel with no tables. None of them opens the wheel.
    [Theory]
    [InlineData(Missing.Network, null)]
    [InlineData(Missing.Link, HandleCareer.SlowInternetToastKey)]
    [InlineData(Missing.Rewards, null)]
    [InlineData(Missing.Nothing, null)]
    public void A_tap_opens_the_wheel_only_with_the_backends_link_and_the_wheels_rewards(Missing missing, string? toastKey)
    {
        using var f = LoggedIn();
        OpenQuietLobby(f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        if (missing == Missing.Link)
        {
            f.Client.SetEnabled(false);
            Assert.True(f.RunUntil(() => !f.Client.Available), "the backend's link should drop");
        }
        if (missing == Missing.Rewards) DailySpinReward.Shared.DailySpinRewards = [];
        if (missing == Missing.Network) f.LoseNetwork();

        Tap(f, LobbyButton);

        Assert.Equal(toastKey is null ? null : Localization.Translate(toastKey), ShowToast.Instance!.mToastString);
        Assert.Equal(missing == Missing.Nothing, WheelOpen);
        // Without network the no-network popup says so (its close is the back key's); the other refusals leave the lobby's back actions.
        Assert.Equal(missing == Missing.Network, PopUpManager.Instance!.IsPopupActive());
        if (missing != Missing.Nothing) Assert.Equal(backActions + (missing == Missing.Network ? 1 : 0), BackButtonHandler.Instance.BackButtonCount);
    }
}
