/*
 * Drives the popup manager through a headless host and checks what a player would see, hear and be
 * able to press. Each test builds its own FoundationHost, opens views with Show, and closes them
 * with Hide for the top one or HideAll for the whole stack. Where a test looks at the screen after
 * a change, it first advances the host by 0.5 so that opening or closing can finish. Closed views
 * go from activePopupList to inactivePopupList and are reused, so state left on a view matters to
 * the next popup. Banner, audio, toast and analytics are read back from the same host.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Tests.Foundation;

public class PopUpManagerTests
{
    [Fact]
    public void Two_popups_stack_newest_on_top_and_close_from_the_top_with_the_dim_and_the_banner_following()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var first = p.Show("Check your connection.", "Retry", _ => { }, PopupType.IMAGE, "No Internet", false, p.iconNoNetwork)!;
        var second = p.Show("Leave the game?", "Yes", "No", _ => { }, PopupType.TEXT, "Quit Game")!;
        f.Host.Advance(0.5f);

        // The later Show wins: currentPopup is the top of the stack, and the dim is one shared
        // object rather than one per popup.
        Assert.Same(second, p.currentPopup);
        Assert.True(p.TransparentBG!.gameObject.activeSelf);
        // Asks the host which UI object lies under the second popup's button and climbs to its
        // PopUpScreen. This proves the new view really covers the older one for touches, which
        // currentPopup alone would not show.
        Assert.Same(second, f.Host.UIObjectAt(ScreenPoints.Of(second.button2!)!.Value)?.GetComponentInParent<PopUpScreen>());
        Assert.True(f.Banner.BannerVisible);
        // The banner location is the popup's title, recorded once per Show in the order of
        // opening.
        Assert.Equal(new[] { "No Internet", "Quit Game" }, f.BannerLocations);

        p.Hide();
        f.Host.Advance(0.5f);
        Assert.False(second.gameObject.activeSelf);
        Assert.Same(first, p.currentPopup);
        Assert.True(p.TransparentBG.gameObject.activeSelf);
        Assert.True(f.Banner.BannerVisible, "the popup still open keeps its banner");

        p.Hide();
        f.Host.Advance(0.5f);
        Assert.False(first.gameObject.activeSelf);
        // Only when the last popup has gone do currentPopup, the dim and the banner all clear
        // together.
        Assert.Null(p.currentPopup);
        Assert.False(p.TransparentBG.gameObject.activeSelf);
        Assert.False(f.Banner.BannerVisible);
        Assert.False(p.IsPopupActive());

        // Hide with nothing open only keeps the dim hidden.
        p.Hide();
        Assert.Null(p.currentPopup);
        Assert.False(p.TransparentBG.gameObject.activeSelf);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// Columns are the form to open, the view field to tap and the value the callback must get.
    /// Values follow the button's position, not the label's: the two-button form uses button2 and
    /// button3, so "Yes" reports 1 and "No" reports 2. The header cross reports 2 as well, the same
    /// as "No".
    /// </summary>
    public static TheoryData<string, string, int> ButtonCases => new()
    {
        { "one", "button1", 0 },
        { "two", "button2", 1 },
        { "two", "button3", 2 },
        { "three", "button1", 0 },
        { "three", "button2", 1 },
        { "three", "button3", 2 },
        { "cross", "HeaderCrossBtn", 2 },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_button_reports_its_own_value_and_the_popup_stays_open_until_its_caller_closes_it(string form, string button, int expected)
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        // The callback only collects values and never hides, so comparing the whole list also
        // catches a button that reports twice.
        var answers = new List<int>();
        var view = form switch
        {
            "one" => p.Show("m", "OK", answers.Add, PopupType.TEXT, "t"),
            "two" => p.Show("m", "Yes", "No", answers.Add, PopupType.TEXT, "t"),
            "cross" => p.Show("m", "Yes", "No", answers.Add, PopupType.TEXT, "t", headerCrossBtn: true),
            _ => p.Show("m", "A", "B", "C", answers.Add, PopupType.TEXT, "t"),
        };
        f.Host.Advance(0.5f);
        var target = button switch
        {
            "button1" => view!.button1!,
            "button2" => view!.button2!,
            "button3" => view!.button3!,
            _ => view!.HeaderCrossBtn!,
        };
        Assert.True(target.activeInHierarchy);
        // Counted before the tap so that only the difference is checked; clicks started earlier do
        // not matter.
        int clicks = f.Audio.Started.Count(n => n == "click");
        f.Tap(target);

        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(clicks + 1, f.Audio.Started.Count(n => n == "click"));
        Assert.True(p.IsPopupActive(), "popups never close themselves");
    }

    /// <summary>
    /// The three flags are the expected active states of button1, button2 and button3. The
    /// two-button form leaves button1 hidden.
    /// </summary>
    [Theory]
    [InlineData("one", true, false, false)]
    [InlineData("two", false, true, true)]
    [InlineData("three", true, true, true)]
    public void Each_form_shows_its_buttons_only(string form, bool b1, bool b2, bool b3)
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var view = form switch
        {
            "one" => p.Show("m", "OK", null, PopupType.TEXT, "t"),
            "two" => p.Show("m", "Yes", "No", null, PopupType.TEXT, "t"),
            _ => p.Show("m", "A", "B", "C", null, PopupType.TEXT, "t"),
        };
        // Read straight after Show without advancing the host, so the buttons must be set up
        // inside Show itself.
        Assert.Equal((b1, b2, b3), (view!.button1!.activeSelf, view.button2!.activeSelf, view.button3!.activeSelf));
        if (b1) Assert.Equal(form == "one" ? "OK" : "A", view.button1Text!.text);
        // The last label lands on button3 in both larger forms: "No" is the second label of "two",
        // "C" the third of "three".
        if (b3) Assert.Equal(form == "two" ? "No" : "C", view.button3Text!.text);
    }

    [Fact]
    public void A_popup_opened_with_a_back_key_action_closes_on_the_back_key_and_then_the_back_key_says_no()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var back = BackButtonHandler.Instance;
        // Shared by the popup's answer and the back key. It takes away the popup and its back
        // entry together, so the count returns to 0 and the next press finds no action to run.
        void Close()
        {
            p.Hide();
            back.RemoveLatestEvent();
        }
        p.Show("Leave the game?", "Yes", "No", _ => Close(), PopupType.TEXT, "Quit Game");
        back.AddBackbuttonEvent(Close);
        f.Host.Advance(0.5f);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(p.IsPopupActive());
        Assert.Equal(0, back.BackButtonCount);
        // No toast yet, because the first press was used up by the registered Close. Only the
        // second, with nothing registered, gives the refusal.
        Assert.Null(f.Toast.mToastString);

        f.Host.PressBack();
        Assert.Equal("You cannot go back at this stage!", f.Toast.mToastString);
    }

    [Fact]
    public void Views_are_pooled_per_layout_and_hide_all_returns_every_open_view()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var a = p.Show("a", "OK", null, PopupType.TEXT, "A")!;
        p.Hide();
        f.Host.Advance(0.5f);
        // The only TEXT view is closed by now, so it is handed out again. The next TEXT popup
        // opens while it is in use and needs a new view, and the IMAGE popup needs one of its own
        // layout: three views open in all.
        var again = p.Show("b", "OK", null, PopupType.TEXT, "B")!;
        Assert.Same(a, again);
        var second = p.Show("c", "OK", null, PopupType.TEXT, "C")!;
        Assert.NotSame(a, second);
        var image = p.Show("d", "OK", null, PopupType.IMAGE, "D", false, p.iconGems)!;
        Assert.Equal(3, p.activePopupList.Count);

        p.HideAll();
        f.Host.Advance(0.5f);
        Assert.Empty(p.activePopupList);
        Assert.Equal(3, p.inactivePopupList.Count);
        Assert.Null(p.currentPopup);
        Assert.False(p.TransparentBG!.gameObject.activeSelf);
        Assert.All(new[] { again, second, image }, v => Assert.False(v.gameObject.activeSelf));
        // Counts the views under the manager, inactive ones included. Four Show calls made three
        // views, which confirms that reuse created no spare.
        Assert.Equal(3, f.Host.Find("PopUpManager")!.GetComponentsInChildren<PopUpScreen>(true).Count(v => v.name.StartsWith("PopUp_")));
    }

    [Fact]
    public void The_scrolling_layout_neither_shows_nor_hides_a_banner()
    {
        using var f = new FoundationHost();
        // Eighty lines are enough to overflow the message area, which the height comparison at the
        // end depends on.
        var view = f.Popups.Show(string.Join("\n", Enumerable.Repeat("A long line of terms.", 80)), "I Agree", null,
            PopupType.TEXT_WITH_SCROLL, "Terms")!;
        f.Host.Advance(0.5f);
        f.Popups.Hide();
        f.Host.Advance(0.5f);
        Assert.Empty(f.BannerLocations);
        Assert.Equal(0, f.Banner.BannerDisplays);
        // The long message scrolls: its content is taller than its view.
        Assert.True(view.messageScroll!.content!.rect.height > view.messageScroll.rectTransform.rect.height);
    }

    [Fact]
    public void Closing_popups_removes_each_ones_own_screen_name_from_the_analytics_stack()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var stack = GameQuitAnalytics.instance;
        p.Show("a", "OK", null, PopupType.TEXT, "First");
        p.Show("b", "OK", null, PopupType.TEXT, "Second");
        var scene = FoundationHost.SceneName;
        // A screen name is the scene name, an underscore and the popup's title, with the newest
        // last.
        Assert.Equal(new[] { scene + "_First", scene + "_Second" }, stack.CurrentScreen);
        Assert.Contains(f.Events("Second"), e => e.kind == "screen");

        p.Hide();
        // Checked without advancing the host: the name must leave the stack during Hide, not when
        // the closing has finished. HideAll is held to the same rule below.
        Assert.Equal(new[] { scene + "_First" }, stack.CurrentScreen);
        p.Hide();
        Assert.Empty(stack.CurrentScreen);

        p.Show("c", "OK", null, PopupType.TEXT, "Third");
        p.HideAll();
        Assert.Empty(stack.CurrentScreen);
    }

    [Fact]
    public void A_second_tap_on_a_closing_popup_is_not_a_second_answer()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var answers = new List<int>();
        var view = p.Show("m", "OK", v =>
        {
            answers.Add(v);
            p.Hide();
        }, PopupType.TEXT, "t")!;
        f.Host.Advance(0.5f);
        // The point is taken while the popup is fully open, so both taps land on the same spot
        // even though the first one starts the closing.
        var point = ScreenPoints.Of(view.button1!)!.Value;
        f.Host.Tap(point);
        f.Host.Tap(point);
        f.Host.Advance(0.5f);
        // One 0 is the answer of the first tap; a second entry would mean the closing view still
        // took input.
        Assert.Equal(new[] { 0 }, answers);
        Assert.False(view.gameObject.activeSelf);
    }

    [Fact]
    public void Update_message_buttons_body_picture_and_level_number_show_on_the_open_popup()
    {
        using var f = new FoundationHost();
        var p = f.Popups;
        var view = p.Show("Level up!", "OK", null, PopupType.IMAGE, "Level", false, p.iconLevelUp, 12)!;
        // The trailing argument 12 of Show becomes the text of the level number and makes it
        // visible.
        Assert.Equal("12", view.levelUpNumberText!.text);
        Assert.True(view.levelUpNumberText.gameObject.activeSelf);
        Assert.Same(p.iconLevelUp, view.bodyImage!.sprite);

        p.UpdateMessage(view, "Now level 13");
        Assert.Equal("Now level 13", view.messageText!.text);
        // The first flag drives button1. It is left false on purpose when the popup closes, so
        // that the reuse below has something to reset.
        p.UpdateButtonInteractive(view, false, true, true);
        Assert.False(view.button1!.GetComponent<Button>()!.interactable);
        p.Hide();

        // A reused view starts with its buttons pressable and without the old level number.
        var again = p.Show("Plain", "OK", null, PopupType.IMAGE, "Again", false, p.iconGems)!;
        Assert.Same(view, again);
        Assert.True(again.button1!.GetComponent<Button>()!.interactable);
        Assert.False(again.levelUpNumberText!.gameObject.activeSelf);
        // A null view must be tolerated: the call may not throw, and the host's error list must
        // stay empty.
        p.UpdateMessage(null, "gone");
        Assert.Empty(f.Host.Errors);
    }
}
