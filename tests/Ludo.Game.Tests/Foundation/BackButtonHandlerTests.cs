/*
 * Tests BackButtonHandler, a stack of actions of which the back key runs the newest without
 * removing it; a screen takes its own action off when it closes. When the stack is empty or the
 * loading overlay is showing, a press puts up a toast instead. Most tests use FoundationHost,
 * which supplies the toast, and press keys through its host. The handler is a single shared
 * instance, made the first time Instance is read.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class BackButtonHandlerTests
{
    private const string NotBack = "You cannot go back at this stage!";

    [Fact]
    public void The_back_key_runs_the_newest_action_which_stays_until_its_screen_pops_it()
    {
        using var f = new FoundationHost();
        var back = BackButtonHandler.Instance;
        var runs = new List<string>();
        back.AddBackbuttonEvent(() => runs.Add("lobby"));
        back.AddBackbuttonEvent(() => runs.Add("settings"));

        f.Host.PressBack();
        f.Host.PressBack();
        Assert.Equal(new[] { "settings", "settings" }, runs);
        // Two presses ran the same action twice and the stack still holds both: running an action
        // does not pop it.
        Assert.Equal(2, back.BackButtonCount);

        back.RemoveLatestEvent();
        f.Host.PressKey(KeyCode.Backspace); // Backspace outside a text field is the back key too
        Assert.Equal("lobby", runs[^1]);
        Assert.Null(f.Toast.mToastString);
    }

    [Fact]
    public void A_screen_closing_under_another_pops_its_own_action_by_identity()
    {
        using var f = new FoundationHost();
        var back = BackButtonHandler.Instance;
        var runs = new List<string>();
        // The delegates are kept in variables because removal goes by identity; writing the same
        // lambda again would make another object that matches nothing.
        Action store = () => runs.Add("store");
        Action preview = () => runs.Add("preview");
        back.AddBackbuttonEvent(store);
        back.AddBackbuttonEvent(preview);
        back.AddBackbuttonEvent(store); // reopened from its own popup

        back.RemoveEvent(store);        // the newest copy goes, the older one stays
        // From store, preview, store the last entry is taken, leaving the oldest first. Removing
        // the first match would leave preview, store and change which action the back key runs.
        Assert.Equal(new[] { store, preview }, back.actionlist);
        back.RemoveEvent(store);
        back.RemoveEvent(store);        // absent: nothing happens
        Assert.Equal(new[] { preview }, back.actionlist);

        f.Host.PressBack();
        Assert.Equal(new[] { "preview" }, runs);
    }

    [Fact]
    public void With_an_empty_stack_the_back_key_shows_the_translated_toast_and_nothing_else()
    {
        using var f = new FoundationHost();
        LocalizationManager.SetLanguage("hi");
        f.Host.PressBack();
        Assert.Equal("इस समय आप वापस नहीं जा सकते!", f.Toast.mToastString);
        Assert.Equal(f.Toast.mToastString, f.Toast.toastText!.text);
        Assert.True(f.Toast.toastPill!.gameObject.activeSelf);
    }

    [Fact]
    public void While_the_loading_overlay_shows_no_action_runs_and_the_toast_says_so()
    {
        using var f = new FoundationHost();
        var back = BackButtonHandler.Instance;
        int runs = 0;
        back.AddBackbuttonEvent(() => runs++);
        var loader = ActivityIndicator.Instance!;

        loader.Active();
        f.Host.PressBack();
        Assert.Equal(0, runs);
        Assert.Equal(NotBack, f.Toast.mToastString);
        // Repeated presses inside the toast's slot show the one toast.
        f.Host.PressBack();
        // Two presses must leave a single line with this ending; lines that start with
        // ShowToastOnUiThread are not counted.
        Assert.Single(f.Host.Log, l => l.text.StartsWith("ShowToastOnUiThread") == false && l.text.EndsWith(": Running on UI thread"));

        loader.DeActive();
        f.Host.PressBack();
        // The action stayed on the stack while the overlay blocked it, so the first press
        // afterwards runs it, once.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Popping_or_clearing_an_empty_stack_does_nothing_but_log_the_count()
    {
        using var f = new FoundationHost();
        var back = BackButtonHandler.Instance;
        back.RemoveLatestEvent();
        // The count logged is the one after the removal, and it stays at 0 on an empty stack.
        Assert.Contains(f.Host.Log, l => l.text == "<color=red>BACK BUTTON EVENT REMOVED : 0</color>");
        back.AddBackbuttonEvent(() => { });
        back.ClearAllEvents();
        Assert.Equal(0, back.BackButtonCount);
        Assert.Contains(f.Host.Log, l => l.text == "<color=red>ALL BACK BUTTON EVENT REMOVED : 0</color>");
    }

    [Fact]
    public void The_handler_is_made_on_first_use_and_a_second_one_removes_itself()
    {
        // A bare host is used, so that reading Instance below is the first use that makes the
        // handler.
        using var host = HeadlessHost.Start();
        var first = BackButtonHandler.Instance;
        Assert.Equal("BackButtonHandler", first.name);
        Assert.True(first.gameObject.IsKept);
        var extra = new GameObject("Extra").AddComponent<BackButtonHandler>();
        host.Step();
        // The variable still holds a C# reference; an engine object converts to false once it has
        // been destroyed, which needs the step above.
        Assert.False(extra);
        Assert.Same(first, BackButtonHandler.Instance);
    }
}
