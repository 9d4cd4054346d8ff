namespace Ludo.Desktop.Tests;

/// <summary>
/// The pointer and the keys as a player's devices send them, into the real window: quick taps whose
/// press and release arrive between two frames, held presses, double clicks and drags.
/// </summary>
public class WindowInputTests
{
    // Places in the 540 x 960 window: the preview's buttons and its list, the lobby's offline button.
    // The lobby's offline button moves down a little while a notice shows under the entries: this point is on it either way.
    private const string Play = "270 795", Store = "158 877", LobbyOffline = "148 640";
    private const int ListX = 200, RowY = 555, RowHeight = 76, InviteX = 427;

    private static void Put(LiveWindow w, string place)
    {
        var xy = place.Split(' ');
        w.MoveTo(int.Parse(xy[0]), int.Parse(xy[1]));
    }

    /// <summary>A held press on STORE; once it shows, every press sent before it has been handled.</summary>
    private static void Settle(LiveWindow w, int stores)
    {
        Put(w, Store);
        w.XDo("mousedown", "1", "sleep", "0.15", "mouseup", "1");
        w.WaitFor("Store pressed", stores);
    }

    [Theory]
    [InlineData("six quick taps", 6, "click", "--repeat", "6", "--delay", "150", "1")]
    [InlineData("a double click", 2, "click", "--repeat", "2", "--delay", "60", "1")]
    [InlineData("a held press", 1, "mousedown", "1", "sleep", "0.15", "mouseup", "1")]
    public void Every_press_on_a_button_counts_once_however_short(string gesture, int clicks, params string[] xdotool)
    {
        using var w = LiveWindow.Start("UiPreview");
        Put(w, Play);
        w.XDo(xdotool);
        // The pointer put elsewhere (a warp, no move of the device) right after a release, before a frame has read it,
        // makes that release no click, as it could have been let go anywhere: the clicks are in before it moves on.
        w.WaitFor("Play pressed", clicks);
        Settle(w, 1);
        Assert.True(w.Count("Play pressed") == clicks, $"{gesture}: {w.Count("Play pressed")} of {clicks} clicks counted\n{w.Output}");
    }

    [Fact]
    public void A_press_dragged_off_a_button_is_no_click_and_a_drag_scrolls_the_list()
    {
        using var w = LiveWindow.Start("UiPreview");
        Put(w, Play);
        w.XDo("mousedown", "1", "mousemove_relative", "--", "0", "-40", "mousemove_relative", "--", "0", "-80",
            "mousemove_relative", "--", "0", "-80", "sleep", "0.3", "mouseup", "1");
        Settle(w, 1);
        Assert.True(w.Count("Play pressed") == 0, w.Output);

        // Two rows up, resting before the release so that the list does not glide on.
        w.MoveTo(ListX, RowY + RowHeight);
        var steps = new List<string> { "mousedown", "1" };
        for (int i = 0; i < 8; i++) steps.AddRange(["mousemove_relative", "--", "0", (-RowHeight / 4).ToString(), "sleep", "0.03"]);
        // The mouse's own move after the release, as a player's hand makes it: the release stays where it was made
        // though the pointer is put on the invitation at once.
        steps.AddRange(["sleep", "0.6", "mouseup", "1", "mousemove_relative", "--", "1", "0"]);
        w.XDo(steps.ToArray());
        w.MoveTo(InviteX, RowY);
        w.XDo("click", "1");
        w.WaitFor("Invite ");
        Settle(w, 2);
        Assert.Equal(1, w.Count("Invite Sofia"));
        Assert.Equal(1, w.Count("Invite "));
    }

    [Theory]
    // the gesture, where it starts, what xdotool sends while the program is stopped, what the log counts, how many
    [InlineData("a flick up off PLAY with the mouse, then a move", Play, "Play pressed", 0,
        "mousedown 1 mousemove_relative -- 0 -150 mouseup 1 mousemove_relative -- 0 -30")]
    [InlineData("a flick up off PLAY with the pointer put in places", Play, "Play pressed", 0,
        "mousedown 1 mousemove --window WINDOW 270 600 mouseup 1 mousemove --window WINDOW 270 560")]
    [InlineData("a flick up the list from an invitation, then a move", "427 555", "Invite ", 0,
        "mousedown 1 mousemove_relative -- 0 -100 mouseup 1 mousemove_relative -- 0 -30")]
    [InlineData("a tap on PLAY, then the mouse moves away", Play, "Play pressed", 1, "click 1 mousemove_relative -- 0 -150")]
    [InlineData("a flick up off PLAY with the mouse that comes back onto its press after the release", Play, "Play pressed", 0,
        "mousedown 1 mousemove_relative -- 0 -150 mouseup 1 mousemove_relative -- 3 148")]
    [InlineData("a flick up the list from an invitation that comes back onto it after the release", "427 555", "Invite ", 0,
        "mousedown 1 mousemove_relative -- 0 -100 mouseup 1 mousemove_relative -- 0 100")]
    [InlineData("a tap on PLAY with a small wobble of the mouse", Play, "Play pressed", 1,
        "mousedown 1 mousemove_relative -- 3 2 mousemove_relative -- -5 1 mouseup 1 mousemove_relative -- 1 0")]
    public void In_a_stalled_frame_a_flick_off_a_button_is_no_click_and_a_tap_is_one(string gesture, string from, string counted, int times, string xdotool)
    {
        using var w = LiveWindow.Start("UiPreview");
        Put(w, from);
        // Every event of the gesture waits for the one frame that reads them all.
        w.Signal("STOP");
        try
        {
            w.XDo(xdotool.Split(' '));
        }
        finally
        {
            w.Signal("CONT");
        }
        Settle(w, 1);
        Assert.True(w.Count(counted) == times, $"{gesture}: {w.Count(counted)} of {times}\n{w.Output}");
    }

    [Fact]
    public void Quick_presses_of_Escape_each_go_back_once_and_a_quick_tap_opens_offline_play()
    {
        using var w = LiveWindow.Start("Lobby");
        const string back = "ShowToastOnUiThread"; // the lobby's back key: "you cannot go back" in a toast
        for (int i = 1; i <= 3; i++)
        {
            w.XDo("key", "--delay", "0", "Escape");
            w.WaitFor(back, i);
        }
        // Two quick ones close together, then a held one: once it has shown, the ones before it have been handled.
        w.XDo("key", "--delay", "0", "Escape", "sleep", "0.05", "key", "--delay", "0", "Escape");
        w.XDo("keydown", "Escape", "sleep", "0.15", "keyup", "Escape");
        w.WaitFor(back, 6);
        Assert.True(w.Count(back) == 6, $"{w.Count(back)} times back for 6 Escapes\n{w.Output}");

        Put(w, LobbyOffline);
        w.XDo("click", "1");
        w.WaitFor("Scene OfflineMode opened");
    }

    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    public void A_signal_quits_as_the_close_button_does(string signal, string name)
    {
        using var w = LiveWindow.Start("Lobby");
        w.WaitFor("Reachability: NetVerified");
        w.Signal(signal);
        var code = w.WaitForExit();
        Assert.True(code == 0, $"exit code {code?.ToString() ?? "none: the program did not end"}\n{w.Output}");
        var output = w.Output;
        int quit = output.IndexOf($"{name}: quitting", StringComparison.Ordinal);
        Assert.True(quit >= 0, output);
        var after = output[quit..];
        Assert.DoesNotContain("[error]", after);
        Assert.DoesNotContain("[exception]", after);
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(w.DataDir, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("CurrentBoardId", out _), prefs.RootElement.ToString());
    }
}
