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
        var stack = GameQuitAnalytics.instance;
        foreach (var step in steps.Split(' '))
        {
            if (step == "pop") stack.RemoveScreen(false);
            else if (step == "clear") stack.RemoveScreen(true);
            else if (step[0] == '+') stack.AddScreen(step[1..]);
            else stack.RemoveScreen(step[1..]);
        }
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
        host.LoadScene("QuitStackA");
        var stack = GameQuitAnalytics.instance;
        stack.AddScreen("SplashScreen");

        var copy = new GameObject("AnotherStack").AddComponent<GameQuitAnalytics>();
        host.Step();
        Assert.Same(stack, GameQuitAnalytics.instance);
        Assert.True(copy == null, "the second copy should be gone");

        SceneManager.LoadSceneAsync("QuitStackB");
        Assert.True(host.StepUntil(() => host.ActiveScene == "QuitStackB", 5));
        Assert.Same(stack, GameQuitAnalytics.instance);
        Assert.Equal(["SplashScreen"], stack.CurrentScreen);
    }
}
