/*
 * Tests GameQuitAnalytics, which keeps a stack of open screens and fills the app-kill record when
 * the player quits. The first test runs short step scripts against the stack and checks its
 * content, top and log; the second checks that a single instance survives scene loads. The last
 * sends two quit reports and reads the result from CustomAnalytics.appKill, where the top of the
 * stack becomes the screen name.
 */
using Ludo.Engine;
using Ludo.Game.Analytics;

namespace Ludo.Game.Tests.Analytics;

public class GameQuitAnalyticsTests
{
    /// <summary>
    /// Steps: "+Name" pushes, "-Name" removes by name, "pop" removes the top, "clear" empties.
    /// Expected: the stack bottom to top, its top, and a log line that must have been written ("" for none).
    /// </summary>
    [Theory]
    [InlineData("+Lobby +Lobby", "Lobby", "Lobby", "Already exist this screen at top leve")]
    [InlineData("+A +B +A", "A B A", "A", "AddScreen  : A")]
    [InlineData("+A +B +A -A", "B A", "A", "remaining screen : i: 1 : A")]
    [InlineData("+A +B -X", "A B", "B", "RemoveScreen  : X")]
    [InlineData("+A +B pop", "A", "A", "remaining screen : i: 0 : A")]
    [InlineData("pop", "", "", "RemoveScreen : False")]
    [InlineData("+A +B clear", "", "", "RemoveScreen : True")]
    [InlineData("-A", "", "", "")]
    public void The_screen_stack_keeps_one_copy_on_top_and_removes_the_deepest_match(string steps, string expected, string top, string logged)
    {
        using var host = HeadlessHost.Start();
        // Nothing here adds the component: reading instance is enough to get one.
        var stack = GameQuitAnalytics.instance;
        // Whole words are tested before prefixes, and step[1..] cuts off the sign. For "+A +B +A
        // -A" the stack grows to A B A; removal by name takes the lowest A and leaves B A.
        foreach (var step in steps.Split(' '))
        {
            if (step == "pop") stack.RemoveScreen(false);
            else if (step == "clear") stack.RemoveScreen(true);
            else if (step[0] == '+') stack.AddScreen(step[1..]);
            else stack.RemoveScreen(step[1..]);
        }
        // Without RemoveEmptyEntries, an empty expectation would split into one empty name instead
        // of no names.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), stack.CurrentScreen);
        Assert.Equal(top, stack.GetLastScreen());
        if (logged != "") Assert.Contains(host.Log, l => l.text == logged);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void One_stack_lives_across_scene_loads_and_a_second_copy_removes_itself()
    {
        using var host = HeadlessHost.Start();
        SceneManager.Register("QuitStackA", static () => { });
        SceneManager.Register("QuitStackB", static () => { });
        // A scene is loaded before the stack is first used, so the later switch to QuitStackB
        // really leaves the scene it was obtained in.
        host.LoadScene("QuitStackA");
        var stack = GameQuitAnalytics.instance;
        stack.AddScreen("SplashScreen");

        var copy = new GameObject("AnotherStack").AddComponent<GameQuitAnalytics>();
        // The extra copy is checked only after a frame has run, which gives it the chance to
        // remove itself.
        host.Step();
        Assert.Same(stack, GameQuitAnalytics.instance);
        // The variable still holds a reference, so this relies on the engine's own == treating a
        // destroyed component as null; a plain reference check would fail.
        Assert.True(copy == null, "the second copy should be gone");

        SceneManager.LoadSceneAsync("QuitStackB");
        Assert.True(host.StepUntil(() => host.ActiveScene == "QuitStackB", 5));
        Assert.Same(stack, GameQuitAnalytics.instance);
        Assert.Equal(["SplashScreen"], stack.CurrentScreen);
    }

    [Fact]
    public void The_quit_report_fills_the_kept_record_from_the_top_screen_and_the_mode_and_keeps_what_it_does_not_set()
    {
        using var host = HeadlessHost.Start();
        var quit = GameQuitAnalytics.instance;
        CustomAnalytics.appKill.undo_used = 3; // the match HUD's, set before its own report
        CustomAnalytics.appKill.board_id = "1_classic";
        quit.AddScreen("Lobby");
        quit.AddScreen("Lobby_Setting");
        GameQuitAnalytics.Mode = "Lobby_4P";

        // The numbers are soft, hard and ticket balances by field, sc_balance 100, hc_balance 5
        // and tc_balance 2, followed by Player_Level 9.
        quit.SendQuitReport("user-1", 100, 5, 2, 9, true);
        var r = CustomAnalytics.appKill;
        Assert.Equal(("user-1", "", "Lobby_Setting", "Lobby_4P", 100, 5, 2, 9, true),
            (r.auth_id, r.betblock_id, r.screen_name, r.mode, r.sc_balance, r.hc_balance, r.tc_balance, r.Player_Level, r.status));
        // The report leaves undo_used and board_id as set above, and turns a match_id nobody set
        // into "".
        Assert.Equal((3, "1_classic", ""), (r.undo_used, r.board_id, r.match_id));

        // An empty stack and no id: empty texts, never null.
        quit.RemoveScreen(true);
        GameQuitAnalytics.Mode = "";
        quit.SendQuitReport(null!, 0, 0, 0, 0, false);
        // The same object is refilled, not replaced, so r shows the second report's values in the
        // next check.
        Assert.Same(r, CustomAnalytics.appKill);
        Assert.Equal(("", "", "", false), (r.auth_id, r.screen_name, r.mode, r.status));
        Assert.Empty(host.Errors);
    }
}
