using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Spin;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Spin;

/// <summary>The wheel as the lobby builds it: its looks, the transition to a free spin, the prize's flight to the wallet.</summary>
public sealed class SpinWheelLookTests
{
    private const string Wheel = SpinWheelPanel.PanelName + "/Panel/Body/SpinWheelAnimation";

    private sealed record Built(SpinWheelAnimationController wheel, DailySpinHandler handler);

    // The real panel on a canvas of its own, its clock fixed by the test; opened as the lobby button opens it.
    private static Built Open(Func<long> now)
    {
        var canvas = UiTheme.CreateCanvas("TestCanvas");
        var root = UiTheme.CreateScreen("Root", canvas.transform);
        SpinWheelPanel.Create(canvas.transform, root, Vector2.Zero);
        var panel = canvas.transform.Find(SpinWheelPanel.PanelName)!;
        var handler = panel.GetComponent<DailySpinHandler>()!;
        var wheel = handler.Wheel!;
        wheel.nowMs = now;
        panel.gameObject.SetActive(true);
        handler.SetSpinWheel(DailySpinReward.Shared, () => { });
        return new Built(wheel, handler);
    }

    private static HomeFixture LoggedIn(int segment)
    {
        var f = new HomeFixture(login: false, server: o => o with { SpinPicker = _ => segment });
        Assert.NotNull(LoginReplyApplier.Apply(f.Login().JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
        return f;
    }

    private static Vector2 Centre(HeadlessHost host, string path) => host.ScreenPointOf(path);

    [Fact]
    public void The_count_down_reaching_zero_with_the_wheel_open_lights_it_and_its_spin_lands_under_the_pointer()
    {
        using var f = LoggedIn(segment: 7);
        // The game's clock reads whole seconds, and the spin falls due between two of them.
        const long start = 5_000_000;
        float opened = Time.realtimeSinceStartup;
        // (A hundredth over, so that the float clock's noise at a whole second does not read as the second before.)
        long Now() => start + (long)MathF.Floor(Time.realtimeSinceStartup - opened + 0.01f) * 1000;
        DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS = start + 2500;
        var (wheel, _) = Open(Now);
        Assert.False(wheel.IsFreeSpin);
        Assert.Same(wheel.AdWheelBaseSprite, wheel.WheelBaseImage[0].sprite);
        // Opened with no free spin due, the wheel still shows prizes on every segment.
        Assert.All(wheel.RewardValue_Text, t => Assert.False(string.IsNullOrEmpty(t.text)));
        Assert.False(wheel.TransitionObject!.activeSelf);

        f.Host.Advance(2.1f);
        Assert.False(wheel.IsFreeSpin);
        Assert.False(wheel.TransitionObject.activeSelf);
        f.Host.Advance(1f);
        Assert.True(wheel.IsFreeSpin);
        Assert.True(wheel.TransitionObject.activeSelf);
        Assert.False(wheel.SpinWheelWithBase!.activeSelf);
        Assert.False(wheel.SpinWheelTop!.activeSelf);
        f.Host.Advance(SpinWheelAnimationController.TransitionSeconds + 0.1f);
        Assert.False(wheel.TransitionObject.activeSelf);
        Assert.True(wheel.SpinWheelWithBase.activeSelf);
        Assert.True(wheel.SpinWheelTop.activeSelf);
        Assert.Same(wheel.FreeWheelBaseSprite, wheel.WheelBaseImage[0].sprite);

        // The lit wheel spins through its own button, and the segment the server picked stops under the pointer.
        f.Host.TapControl(Wheel + "/StartSpinBtn");
        Assert.True(f.AwaitNetwork(() => wheel.IsGotNumber));
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds + 0.1f);
        var pointer = Centre(f.Host, Wheel + "/WheelArea/SpinWheelTop/Pointer");
        string Segment(int i) => Wheel + "/WheelArea/SpinWheelWithBase/WheelSpinner/WheelComponent/Segment" + i;
        int nearest = Enumerable.Range(0, SpinWheelAnimationController.Segments)
            .OrderBy(i => Vector2.Distance(Centre(f.Host, Segment(i)), pointer)).First();
        Assert.Equal(7, nearest);
        f.Host.Advance(SpinWheelAnimationController.PrizeDelaySeconds + 0.1f);
        Assert.True(wheel.WinnerPopUp!.activeSelf);
        Assert.Equal(wheel.RewardValue_Text[7].text, FormatingUtility.minifyLong(int.Parse(wheel.RewardAmount_Text!.text)));
    }

    // Each title and button of the panel, the popups over the wheel included, in the player's language.
    [Theory]
    [InlineData("ar")]
    [InlineData("hi")]
    public void The_panels_titles_and_buttons_read_in_the_players_language(string language)
    {
        using var f = LoggedIn(segment: 0);
        try
        {
            (string path, string key)[] texts =
            [
                (SpinWheelPanel.PanelName + "/Panel/TitleBar/Title", "key_spin_title"),
                (Wheel + "/WinnerPopUp/Panel/TitleBar/Title", "key_spin_you_won"),
                (Wheel + "/AdSpinWheelPopUp/Panel/TitleBar/Title", "key_spin_one_more"),
                (Wheel + "/WinnerPopUp/Panel/Body/CollectBtn/Label", "key_spin_collect"),
                (Wheel + "/WinnerPopUp/Panel/Body/ShareBtn/Label", "key_share"),
                (Wheel + "/AdSpinWheelPopUp/Panel/Body/WatchAdBtn/Label", "key_spin_watch_video"),
                (Wheel + "/AdSpinWheelPopUp/Panel/Body/SkipAdBtn/Label", "key_spin_no_thanks"),
            ];
            var english = texts.Select(t => Localization.Translate(t.key)).ToList();
            Assert.True(LocalizationManager.SetLanguage(language));
            long now = DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS;
            Open(() => now);
            for (int i = 0; i < texts.Length; i++)
            {
                string wanted = Localization.Translate(texts[i].key);
                Assert.NotEqual(english[i], wanted);
                Assert.Equal(wanted, f.Host.Find(texts[i].path)!.GetComponent<Text>()!.text);
            }
        }
        finally
        {
            LocalizationManager.SetLanguage("en");
        }
    }

    [Theory]
    [InlineData(0)] // coins
    [InlineData(1)] // gems
    [InlineData(3)] // xp
    [InlineData(5)] // undo tickets
    public void Collecting_flies_the_prize_away_and_leaves_nothing_behind_even_when_pressed_twice(int segment)
    {
        using var f = LoggedIn(segment);
        long now = DailySpinReward.Shared.FreeDailySpin!.timeToFreeSpinInMS;
        var (wheel, _) = Open(() => now);
        Assert.True(wheel.IsFreeSpin);
        f.Host.TapControl(Wheel + "/StartSpinBtn");
        Assert.True(f.AwaitNetwork(() => wheel.IsGotNumber));
        f.Host.Advance(SpinWheelAnimationController.LoopPassSeconds + SpinWheelAnimationController.StopSeconds + SpinWheelAnimationController.PrizeDelaySeconds + 0.2f);
        Assert.True(wheel.WinnerPopUp!.activeSelf);
        var kind = wheel._RewardType;
        // The popup shows the prize's own picture, the one of its segment.
        var pictures = new Dictionary<SpinPrizeKind, Sprite?>
        {
            [SpinPrizeKind.coin] = wheel.Coins, [SpinPrizeKind.gems] = wheel.Gems, [SpinPrizeKind.xp] = wheel.XP, [SpinPrizeKind.UndoTicket] = wheel.UndoTicket,
        };
        Assert.NotNull(pictures[kind]);
        Assert.Same(pictures[kind], wheel.Reward_Obj_Image!.sprite);
        Assert.Same(pictures[kind], wheel.RewardImage[segment].sprite);
        var flights = new Dictionary<SpinPrizeKind, GameObject>
        {
            [SpinPrizeKind.coin] = wheel.SpinRewardCollectAnnimation_Coin!,
            [SpinPrizeKind.gems] = wheel.SpinRewardCollectAnnimation_Gems!,
            [SpinPrizeKind.xp] = wheel.SpinRewardCollectAnnimation_XP!,
            [SpinPrizeKind.UndoTicket] = wheel.SpinRewardCollectAnnimation_UndoTicket!,
        };
        Assert.All(flights.Values, g => Assert.False(g.activeSelf));
        long coins = PlayerStats.Shared.coins, gems = PlayerStats.Shared.gems, xp = PlayerStats.Shared.xp, tickets = PlayerStats.Shared.tickets;

        f.Host.TapControl(Wheel + "/WinnerPopUp/Panel/Body/CollectBtn");
        f.Host.Advance(0.4f);
        // A second press while the prize flies is not taken.
        f.Host.TapControl(Wheel + "/WinnerPopUp/Panel/Body/CollectBtn");
        Assert.True(flights[kind].activeSelf);
        Assert.Contains(Enumerable.Range(0, flights[kind].transform.childCount), i => flights[kind].transform.GetChild(i).gameObject.activeSelf);
        Assert.All(flights.Where(p => p.Key != kind), p => Assert.False(p.Value.activeSelf));

        f.Host.Advance(SpinWheelAnimationController.CollectSeconds);
        Assert.False(wheel.WinnerPopUp.activeSelf);
        foreach (var flight in flights.Values)
        {
            Assert.False(flight.activeSelf);
            Assert.All(Enumerable.Range(0, flight.transform.childCount), i => Assert.False(flight.transform.GetChild(i).gameObject.activeSelf));
        }
        long paid = (PlayerStats.Shared.coins - coins) + (PlayerStats.Shared.gems - gems) + (PlayerStats.Shared.xp - xp) + (PlayerStats.Shared.tickets - tickets);
        Assert.Equal(wheel.reward, paid);
        // The earning is reported once, under the currency's own name.
        var earned = Assert.Single(SpinKit.Reports(Ludo.Game.Analytics.e_Sdk_default_events.earn_virtual_currency.ToString()));
        string currency = kind switch { SpinPrizeKind.coin => "coins", SpinPrizeKind.gems => "gems", SpinPrizeKind.xp => "xp", _ => "tickets" };
        Assert.Equal((currency, (int)paid), ((string?)earned.parameters["virtual_currency_name"], Convert.ToInt32(earned.parameters["value"])));
        // The wheel is back at rest with no free spin due: its start button shows again and nothing of the spin is left on.
        Assert.False(wheel.IsFreeSpin);
        Assert.True(wheel.StartSpinBtn!.gameObject.activeSelf);
        Assert.False(wheel.BaseLightEffect!.activeSelf);
        Assert.False(wheel.SpinBaseParticleEffect!.activeSelf);
        Assert.All(wheel.WheelBackGlow, g => Assert.False(g.activeSelf));
        Assert.Same(wheel.AdWheelBaseSprite, wheel.WheelBaseImage[0].sprite);
    }
}
