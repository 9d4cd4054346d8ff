namespace Ludo.Engine.Tests;

/// <summary>The log's levels as an operator reads them: debug lines only when asked for, each level with its own prefix.</summary>
public class LogLevelTests
{
    // Other tests may log meanwhile: only this test's lines count.
    private static string[] Ours(StringWriter w) =>
        w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains(" lvl-", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Debug_lines_are_left_out_unless_switched_on_and_then_carry_their_own_prefix()
    {
        var console = Debug.Console;
        var writer = new StringWriter();
        int built = 0;
        try
        {
            Debug.Console = writer;
            Debug.LogDebug(() => { built++; return "lvl-frame"; });
            Debug.Log("lvl-event");
            Assert.Equal(0, built);
            Assert.Equal(["[info] lvl-event"], Ours(writer));

            Debug.debugLogEnabled = true;
            Debug.LogDebug(() => { built++; return "lvl-frame"; });
            Debug.LogError("lvl-broken");
            Assert.Equal(1, built);
            Assert.Equal(["[info] lvl-event", "[debug] lvl-frame", "[error] lvl-broken"], Ours(writer));
        }
        finally
        {
            Debug.debugLogEnabled = false;
            Debug.Console = console;
        }
    }
}
