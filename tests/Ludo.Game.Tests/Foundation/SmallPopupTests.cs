/*
 * Checks the small popups (InGameInfoScreen, LowGemsPopUp) and the PanelAnimationHandler animation
 * on a FoundationHost, whose clock is advanced by hand. Opening and closing take a few tenths of a
 * second, so the tests look right after a call, then advance 0.4 s and look again. Several of them
 * watch the stack in BackButtonHandler, which the popup shares with the screen beneath: each popup
 * has to push one action and take off only that one.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Tests.Foundation;

public class SmallPopupTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose of it.
    /// </summary>
    private static (FoundationHost f, InGameInfoScreen info) Info()
    {
        InGameInfoScreen? info = null;
        // The popup can be created only while the scene is built, because it needs the canvas; the
        // closure carries it out.
        var f = new FoundationHost(build: canvas => info = InGameInfoScreen.Create(canvas, "key_info_header", "key_info_msg"));
        // Lets the start-up frames pass, so that the popup has settled into its hidden state
        // before a test acts.
        f.Host.Advance(0.2f);
        return (f, info!);
    }

    [Fact]
    public void The_info_popup_starts_hidden_without_touching_the_back_key_stack_or_making_a_sound()
    {
        var (f, info) = Info();
        // Deconstruction cannot declare a using variable, so this second one exists to dispose of
        // the host at the end.
        using var _ = f;
        Assert.False(info.InfoPopUpPanel!.activeSelf);
        Assert.False(info.ShadowObj!.activeSelf);
        Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain("click", f.Audio.Started);
    }

    [Fact]
    public void Opening_grows_it_in_with_a_banner_and_the_back_key_closes_it_popping_exactly_its_own_action()
    {
        var (f, info) = Info();
        using var _ = f;
        var back = BackButtonHandler.Instance;
        int lobbyBacks = 0;
        // Stands for the screen beneath the popup. Its counter must stay at 0, since the back key
        // belongs to the popup while that is open.
        back.AddBackbuttonEvent(() => lobbyBacks++);

        info.Open();
        // Read in the same frame as Open: the growth starts from nothing, with no flash at full
        // size.
        Assert.Equal(Vector3.Zero, info.Panel!.localScale);
        f.Host.Advance(0.4f);
        Assert.Equal(1f, info.Panel.localScale.X, 3);
        // One action from the lobby and one from the popup.
        Assert.Equal(2, back.BackButtonCount);
        Assert.True(f.Banner.BannerVisible);
        Assert.Equal("InGameInfoScreen", f.BannerLocations.Last());
        Assert.Contains(FoundationHost.SceneName + "_InGameInfoScreen", GameQuitAnalytics.instance.CurrentScreen);
        Assert.Equal("How to Play", f.Host.Control<Text>("InfoPopUpPanel/Panel/TitleBar/Title").text);

        f.Host.PressBack();
        // The stack and the banner are put right as soon as closing starts; the panel itself is
        // hidden only after the shrinking.
        Assert.Equal(1, back.BackButtonCount);
        Assert.False(f.Banner.BannerVisible);
        f.Host.Advance(0.4f);
        Assert.False(info.InfoPopUpPanel!.activeSelf);
        Assert.Empty(GameQuitAnalytics.instance.CurrentScreen);
        Assert.Equal(0, lobbyBacks);
    }

    [Fact]
    public void A_second_close_while_it_shrinks_leaves_the_other_screens_back_key_action_alone()
    {
        var (f, info) = Info();
        using var _ = f;
        var back = BackButtonHandler.Instance;
        back.AddBackbuttonEvent(() => { });
        info.Open();
        f.Host.Advance(0.4f);

        f.Tap(f.Host.Find("InfoPopUpPanel/Panel/CloseButton")!);
        // Three frames in, the popup is still shrinking, which is the moment when a repeated close
        // could take off a second action.
        f.Host.Step(3);
        info.Close();
        f.Host.PressBack(); // the lobby's own action runs; the popup ignores it
        f.Host.Advance(0.4f);
        // The stack went from 2 to 1 with the tap. Neither the second Close nor the key press
        // lowers it again: the popup takes its action off itself, the key only runs the top one.
        Assert.Equal(1, back.BackButtonCount);
        Assert.False(info.InfoPopUpPanel!.activeSelf);
    }

    [Fact]
    public void Opening_twice_pushes_one_back_key_action()
    {
        var (f, info) = Info();
        using var _ = f;
        info.Open();
        // Comes in the same frame as the first call, before any animation has run; one Close must
        // then be enough to empty the stack.
        info.Open();
        Assert.Equal(1, BackButtonHandler.Instance.BackButtonCount);
        info.Close();
        Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void Offline_the_banner_stays_away_but_the_popup_still_opens()
    {
        var (f, info) = Info();
        using var _ = f;
        // Replaces the reachability check until the end of the test, so that the override does not
        // leak into others.
        using var offline = ServiceOverride.Of(() => Ludo.Game.Ads.AdServices.InternetReachable, static () => false);
        info.Open();
        f.Host.Advance(0.4f);
        Assert.True(info.InfoPopUpPanel!.activeSelf);
        Assert.False(f.Banner.BannerVisible);
    }

    [Fact]
    public void The_low_gems_popup_shows_the_two_numbers_and_closes_itself()
    {
        LowGemsPopUp? popup = null;
        using var f = new FoundationHost(build: canvas => popup = LowGemsPopUp.Create(canvas));
        // The numbers are set while the popup is still inactive, then activating it makes it open.
        popup!.SetLowGemsPopUp(3, 10);
        popup.gameObject.SetActive(true);
        f.Host.Advance(0.4f);
        Assert.Equal("3", f.Host.ReadText("CurrentGems/Amount"));
        Assert.Equal("10", f.Host.ReadText("RequiredGems/Amount"));
        Assert.Equal("Your gems", f.Host.ReadText("CurrentGems/Label"));

        f.Tap(f.Host.Find("LowGemsPopUp/Panel/Body/OkButton")!);
        Assert.Contains(f.Host.Log, l => l.text == "ClosePopUp");
        f.Host.Advance(0.4f);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void Panels_grow_in_with_a_spring_and_shrink_away_then_raise_their_event()
    {
        using var f = new FoundationHost();
        var panel = GameObject.CreateWithRect("Panel");
        var anim = panel.AddComponent<PanelAnimationHandler>();
        // The component sets the scale to zero as soon as it is added, without waiting for a
        // frame.
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        f.Host.Advance(0.2f);
        Assert.True(panel.transform.localScale.X > 0.5f);
        f.Host.Advance(0.2f);
        Assert.Equal(1f, panel.transform.localScale.X, 3);
        int raised = 0;
        // The event is raised once per close. It is counted only after the time for the shrinking
        // has passed.
        anim.myEvent = () => raised++;
        anim.Close();
        f.Host.Advance(0.4f);
        Assert.Equal(0f, panel.transform.localScale.X, 3);
        Assert.Equal(1, raised);

        // Without a bound event it still closes.
        anim.myEvent = null;
        anim.Open();
        // Closing follows opening in the same frame, so the shrinking must win over the growth
        // that has just begun.
        anim.Close();
        f.Host.Advance(0.4f);
        Assert.Equal(0f, panel.transform.localScale.X, 3);
    }
}
