using System.Numerics;

namespace Ludo.Engine.Tests;

public class InputQueueTests
{
    /// <summary>
    /// Runs frames through a pointer queue. Each frame is "events/poll": the presses (P) and releases
    /// (R) the event source reported before the frame, then the polled button: '-' up, 'D' down,
    /// 'p' a press edge (down), 'r' a release edge (up). Each frame gives "p" pressed, "r" released,
    /// "c" both (a click), "h" held, "-" nothing.
    /// </summary>
    private static string Run(string frames)
    {
        var queue = new PointerQueue();
        var state = new InputState();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (events, poll) = (frame.Split('/')[0], frame.Split('/')[1]);
            foreach (var e in events)
                if (e == 'P') queue.AddPress(Vector2.Zero);
                else queue.AddRelease(Vector2.Zero);
            queue.Frame(state, Vector2.Zero, polledDown: poll is "D" or "p", polledPressed: poll == "p", polledReleased: poll == "r");
            seen.Add(state switch
            {
                { MousePressed: true, MouseReleased: true } => "c",
                { MousePressed: true } => "p",
                { MouseReleased: true } => "r",
                { MouseHeld: true } => "h",
                _ => "-",
            });
        }
        return string.Join(' ', seen);
    }

    [Theory]
    [InlineData("a tap between two frames, which the poll never sees, is one click", "PR/-", "c")]
    [InlineData("two taps before one frame: a click now and one in the next frame", "PRPR/- /-", "c c")]
    [InlineData("a held press that the events report a frame before the poll counts once", "P/- /p R/D /r /-", "p h r - -")]
    [InlineData("a held press that both report in the same frames counts once", "P/p /D R/r /-", "p h r -")]
    [InlineData("a press the events never report (an emulated touch) comes from the poll", "/p /D /r", "p h r")]
    [InlineData("a quick double click is two clicks", "PR/- /- PR/- /-", "c - c -")]
    [InlineData("a double click that the poll half sees is still two clicks", "P/- R/p P/r R/p /r", "p r p r -")]
    [InlineData("a release without its press (pressed outside the window) is nothing", "R/- /-", "- -")]
    [InlineData("a press whose release never comes is let go once the poll has long seen the button up", "P/- /- /- /- /-", "p h h r -")]
    public void Every_press_counts_once_and_a_press_and_release_in_one_frame_is_a_click(string why, string frames, string expected)
    {
        Assert.True(Run(frames) == expected, $"{why}: {Run(frames)}");
    }

    [Fact]
    public void Each_edge_keeps_the_place_it_was_made_and_other_frames_follow_the_polled_pointer()
    {
        var queue = new PointerQueue();
        var state = new InputState();
        var polled = new Vector2(5, 5);
        queue.AddPress(new Vector2(10, 20));
        queue.AddRelease(new Vector2(10, 20));
        queue.AddPress(new Vector2(300, 400));
        queue.Frame(state, polled, false, false, false);
        Assert.Equal((true, true, new Vector2(10, 20)), (state.MousePressed, state.MouseReleased, state.MousePosition));
        queue.Frame(state, polled, true, true, false);
        Assert.Equal((true, false, true, new Vector2(300, 400)), (state.MousePressed, state.MouseReleased, state.MouseHeld, state.MousePosition));
        queue.Frame(state, new Vector2(310, 380), true, false, false);
        Assert.Equal((false, true, new Vector2(310, 380)), (state.MousePressed, state.MouseHeld, state.MousePosition));
        queue.AddRelease(new Vector2(320, 360));
        queue.Frame(state, new Vector2(315, 370), false, false, true);
        Assert.Equal((false, true, false, new Vector2(320, 360)), (state.MousePressed, state.MouseReleased, state.MouseHeld, state.MousePosition));
    }

    /// <summary>
    /// Each frame is "queued/down": the keys (E Escape, A the letter) the window queued before the
    /// frame and those polled down ('-' for none). Each frame gives the Escape's pressed, held and
    /// released as "phr" (a dot for each that is not).
    /// </summary>
    private static string RunKeys(string frames)
    {
        var queue = new KeyQueue();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (queued, down) = (frame.Split('/')[0], frame.Split('/')[1]);
            static KeyCode Key(char c) => c == 'E' ? KeyCode.Escape : KeyCode.A;
            var state = new InputState();
            foreach (var c in down.Where(c => c != '-')) state.KeysHeld.Add(Key(c));
            queue.Frame(state, queued.Select(Key).ToList(), k => down.Contains(k == KeyCode.Escape ? 'E' : 'A'));
            var e = KeyCode.Escape;
            seen.Add($"{(state.KeysPressed.Contains(e) ? 'p' : '.')}{(state.KeysHeld.Contains(e) ? 'h' : '.')}{(state.KeysReleased.Contains(e) ? 'r' : '.')}");
        }
        return string.Join(' ', seen);
    }

    [Theory]
    [InlineData("a key pressed and released between frames is pressed, held and released in one", "E/-", "phr")]
    [InlineData("a key still down is pressed and held; its release is the poll's", "E/E -/E", "ph. .h.")]
    [InlineData("three quick presses before one frame count in three frames", "EEE/- -/- -/- -/-", "phr phr phr ...")]
    [InlineData("quick presses then a held one: only the last can still be down", "EE/E -/E -/E", "phr ph. .h.")]
    [InlineData("another key between does not hold Escape back", "EAE/- -/-", "phr phr")]
    [InlineData("a key pressed again while down was released in between, which the poll missed", "E/E E/E -/E", "ph. phr .h.")]
    [InlineData("a press waiting its frame is not taken for one released", "EE/E -/E -/E", "phr ph. .h.")]
    public void Queued_keys_count_however_short(string why, string frames, string expected)
    {
        Assert.True(RunKeys(frames) == expected, $"{why}: {RunKeys(frames)}");
    }

    /// <summary>A window system whose pointer answers come from a script: one place, and how many events were delivered before it, per question.</summary>
    private sealed class ScriptedPointer(params (Vector2 at, int delivered)[] answers) : RawPointerTrack.ISource
    {
        private int _asked;
        public int Delivered { get; private set; }

        public Vector2? Locate()
        {
            var (at, delivered) = answers[Math.Min(_asked++, answers.Length - 1)];
            Delivered = delivered;
            return at;
        }

        public bool Inside() => true;
    }

    private static RawPointerTrack.Event Move(float x, float y, int read) => new(RawPointerTrack.Kind.Motion, new Vector2(x, y), Read: read);
    private static RawPointerTrack.Event Moved(int read) => new(RawPointerTrack.Kind.Moved, Read: read);
    private static RawPointerTrack.Event Press(int read) => new(RawPointerTrack.Kind.Press, Read: read);
    private static RawPointerTrack.Event Release(int read) => new(RawPointerTrack.Kind.Release, Read: read);

    /// <summary>The edges the track hands over, one drain per frame, as "press x,y", "release x,y" and "let go x,y" (no click).</summary>
    private static List<string> Edges(RawPointerTrack.ISource source, params RawPointerTrack.Event[][] drains)
    {
        var track = new RawPointerTrack(source);
        var queue = new PointerQueue();
        var state = new InputState();
        var edges = new List<string>();
        foreach (var drain in drains.Append([]).Append([]).Append([]))
        {
            track.Drain(drain, queue);
            queue.Frame(state, new Vector2(-1, -1), polledDown: false, polledPressed: false, polledReleased: false);
            if (state.MousePressed) edges.Add($"press {state.MousePosition.X},{state.MousePosition.Y}");
            if (state.MouseReleased) edges.Add($"{(state.MouseReleaseUnplaced ? "let go" : "release")} {state.MousePosition.X},{state.MousePosition.Y}");
        }
        return edges;
    }

    [Fact]
    public void A_held_press_is_let_go_where_it_was_though_a_slow_frame_asked_the_pointer_after_the_release()
    {
        // Held on PLAY (270,795); the frame's question about the pointer is answered only after the release,
        // the mouse's move to STORE (158,877) and a tap there: all five events were delivered before that answer.
        var slow = new ScriptedPointer((new Vector2(0, 0), 0), (new Vector2(158, 877), 5), (new Vector2(158, 877), 0));
        Assert.Equal(
            ["press 270,795", "release 270,795", "press 158,877", "release 158,877"],
            Edges(slow,
                [Move(270, 795, 0), Press(1)],
                [Release(0), Moved(1), Move(158, 877, 2), Press(3), Release(4)]));

        // The mouse moved while held, before the answer: a drag off PLAY, let go somewhere on the way to STORE.
        slow = new ScriptedPointer((new Vector2(0, 0), 0), (new Vector2(158, 877), 6), (new Vector2(158, 877), 0));
        Assert.Equal(
            ["press 270,795", "let go 158,877", "press 158,877", "release 158,877"],
            Edges(slow,
                [Move(270, 795, 0), Press(1)],
                [Moved(0), Release(1), Moved(2), Move(158, 877, 3), Press(4), Release(5)]));

        // The release alone in its frame, and the move to STORE made before the pointer was asked again.
        var late = new ScriptedPointer((new Vector2(0, 0), 0), (new Vector2(270, 795), 0), (new Vector2(158, 877), 1), (new Vector2(158, 877), 0));
        Assert.Equal(["press 270,795", "release 270,795", "press 158,877", "release 158,877"],
            Edges(late,
                [Move(270, 795, 0), Press(1)],
                [Release(0)],
                [Move(158, 877, 0), Press(1), Release(2)]));

        // The same hold on a quick machine: the pointer dragged while held and asked before the release
        // is where it was let go.
        var quick = new ScriptedPointer((new Vector2(0, 0), 0), (new Vector2(270, 700), 0), (new Vector2(270, 700), 0));
        Assert.Equal(["press 270,795", "release 270,700"],
            Edges(quick, [Move(270, 795, 0), Press(1)], [Moved(0)], [Release(0)]));
    }

    private sealed class Taps : Behaviour
    {
        public readonly List<string> Log = new();
        protected internal override void OnMouseDown() => Log.Add("down");
        protected internal override void OnMouseUp() => Log.Add("up");
        protected internal override void OnMouseUpAsButton() => Log.Add("tap");
    }

    /// <summary>
    /// A press and its release that both came in before one frame (a stalled frame), handed through the
    /// queue to the scene frame by frame, as the window hands them.
    /// </summary>
    private static void PressAndRelease(HeadlessHost host, Vector2 press, Vector2 release)
    {
        var queue = new PointerQueue();
        var state = new InputState();
        queue.AddPress(press);
        queue.AddRelease(release);
        for (int i = 0; i < 4; i++)
        {
            queue.Frame(state, release, polledDown: false, polledPressed: false, polledReleased: false);
            var at = state.MousePosition;
            if (state.MousePressed && state.MouseReleased) host.QuickTap(at);
            else if (state.MousePressed) host.PointerDown(at);
            else if (state.MouseReleased) host.PointerUp(at);
            else host.PointerMove(at);
        }
    }

    // A list of 800 x 800 above the middle of a 1080 x 1920 screen, with a clickable "Row" near its top.
    private static (RectTransform Content, ScrollRect Scroll) MakeList(Canvas canvas, List<string> clicks)
    {
        var view = UI.UIFixture.MakeRect("List", canvas.transform, new Vector2(0, 100), new Vector2(800, 800));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UI.UIFixture.MakeRect("Content", view, Vector2.Zero, new Vector2(0, 3000));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        var row = UI.UIFixture.MakeButton("Row", content, new Vector2(0, -400), new Vector2(700, 300), clicks);
        row.rectTransform.anchorMin = row.rectTransform.anchorMax = new Vector2(0.5f, 1);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        return (content, scroll);
    }

    // A peg of the 2D world, below the middle of the screen, that counts the presses it takes.
    private static Taps MakePeg()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 5;
        var peg = new GameObject("Peg");
        peg.transform.position = new Vector3(0, -4, 0);
        peg.AddComponent<SpriteRenderer>();
        peg.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var taps = peg.AddComponent<Taps>();
        return taps;
    }

    [Fact]
    public void A_press_and_a_release_elsewhere_in_one_frame_is_no_click_and_still_drags_while_a_tap_there_clicks()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var clicks = new List<string>();
        var canvas = UI.UIFixture.MakeCanvas();
        UI.UIFixture.MakeButton("Play", canvas.transform, new Vector2(0, 700), new Vector2(400, 150), clicks);
        var (content, scroll) = MakeList(canvas, clicks);
        var track = UI.UIFixture.MakeRect("Volume", canvas.transform, new Vector2(0, -500), new Vector2(800, 60));
        track.gameObject.AddComponent<Image>();
        var slider = track.gameObject.AddComponent<Slider>();
        var taps = MakePeg();
        host.Step();
        var play = UI.UIFixture.Screen1080(0, 700);
        var onRow = UI.UIFixture.Screen1080(0, 100);
        var onPeg = new Vector2(540, 960 + 4 * 192);

        PressAndRelease(host, play, play + new Vector2(0, 200));
        Assert.Empty(clicks);
        PressAndRelease(host, play, play);
        Assert.Equal(["Play"], clicks);

        // Dragged up the list: it follows the pointer, and the row under the press is no click.
        PressAndRelease(host, onRow, onRow - new Vector2(0, 200));
        Assert.Equal(["Play"], clicks);
        Assert.True(content.anchoredPosition.Y > 150, $"the list moved {content.anchoredPosition.Y}");
        scroll.StopMovement();

        // A slider takes the place where it was let go.
        PressAndRelease(host, UI.UIFixture.Screen1080(-400, -500), UI.UIFixture.Screen1080(-200, -500));
        Assert.Equal(0.25f, slider.value, 2);

        PressAndRelease(host, onPeg, onPeg + new Vector2(200, 0));
        Assert.Equal(["down", "up"], taps.Log);
        PressAndRelease(host, onPeg, onPeg);
        Assert.Equal(["down", "up", "down", "up", "tap"], taps.Log);
    }

    /// <summary>A window system whose pointer is wherever the test last put it, every event delivered before each answer (a stalled frame's).</summary>
    private sealed class StillPointer : RawPointerTrack.ISource
    {
        public Vector2 At;
        public int Delivered => 0;
        public Vector2? Locate() => At;
        public bool Inside() => At.X >= 0;
    }

    // Places in the 1080 x 1920 scene of the table below.
    private static readonly Dictionary<string, Vector2> s_places = new()
    {
        ["buy"] = UI.UIFixture.Screen1080(0, 700),
        ["near"] = UI.UIFixture.Screen1080(4, 697),
        ["buy2"] = UI.UIFixture.Screen1080(150, 700),
        ["off"] = UI.UIFixture.Screen1080(320, 700),
        ["far"] = UI.UIFixture.Screen1080(450, 820),
        ["out"] = new Vector2(-60, 300),
        ["row"] = UI.UIFixture.Screen1080(0, 100),
        ["up"] = UI.UIFixture.Screen1080(0, 300),
        ["peg"] = new Vector2(540, 960 + 4 * 192),
        ["offpeg"] = new Vector2(840, 960 + 4 * 192),
    };

    /// <summary>
    /// One drain per frame, " | " between frames, as the window system's events: "m:place" the pointer's motion over
    /// the window, "~" the device moved a pixel or two and "~x,y" by that many pixels, "~?" by a distance not told (no place; it comes while held
    /// too), "P" press, "R" release, "U:place" the crossing out of the window as the hold ends, "@place" where the
    /// window system says the pointer is from then on (else where the last motion put it). Gives what the scene did:
    /// the buttons clicked ("Buy", "Row"), "Peg" for each press the peg took (the board's pegs act on the press),
    /// "scrolled" when the list moved, "-" for nothing.
    /// </summary>
    private static string Gesture(string script)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        var clicks = new List<string>();
        var canvas = UI.UIFixture.MakeCanvas();
        UI.UIFixture.MakeButton("Buy", canvas.transform, new Vector2(0, 700), new Vector2(400, 150), clicks);
        var (content, scroll) = MakeList(canvas, clicks);
        var taps = MakePeg();
        host.Step();
        var listAt = content.anchoredPosition;

        var source = new StillPointer { At = s_places["off"] };
        var track = new RawPointerTrack(source);
        var queue = new PointerQueue();
        var state = new InputState();
        var frames = script.Split(" | ").Select(f => f.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Concat(Enumerable.Repeat(Array.Empty<string>(), 4));
        foreach (var frame in frames)
        {
            var events = new List<RawPointerTrack.Event>();
            foreach (var token in frame)
            {
                var place = token.Contains(':') || token.StartsWith('@') ? s_places[token.TrimStart('@').Split(':')[^1]] : default;
                switch (token[0])
                {
                    case 'm': events.Add(new(RawPointerTrack.Kind.Motion, place, events.Count)); source.At = place; break;
                    case 'U': events.Add(new(RawPointerTrack.Kind.Leave, place, events.Count, AtHoldEnd: true)); source.At = place; break;
                    case '~':
                        var xy = token.Length > 2 ? token[1..].Split(',').Select(float.Parse).ToArray() : [1, 0];
                        var by = token == "~?" ? RawPointerTrack.Unmeasured : new Vector2(xy[0], xy[1]);
                        events.Add(new(RawPointerTrack.Kind.Moved, by, events.Count));
                        break;
                    case 'P': events.Add(new(RawPointerTrack.Kind.Press, Read: events.Count)); break;
                    case 'R': events.Add(new(RawPointerTrack.Kind.Release, Read: events.Count)); break;
                    case '@': source.At = place; break;
                }
            }
            track.Drain(events, queue);
            queue.Frame(state, source.At, polledDown: false, polledPressed: false, polledReleased: false);
            var at = state.MousePosition;
            if (state.MousePressed && state.MouseReleased) host.QuickTap(at);
            else if (state.MousePressed) host.PointerDown(at);
            else if (state.MouseReleased) host.PointerUp(at, placeKnown: !state.MouseReleaseUnplaced);
            else host.PointerMove(at);
        }
        var seen = clicks.ToList();
        seen.AddRange(taps.Log.Where(e => e == "down").Select(_ => "Peg"));
        if (Vector2.Distance(content.anchoredPosition, listAt) > 1) seen.Add("scrolled");
        return seen.Count == 0 ? "-" : string.Join(' ', seen);
    }

    [Theory]
    [InlineData("a tap", "m:buy P R", "Buy")]
    [InlineData("a tap, then the mouse moved away", "m:buy P R ~ m:off", "Buy")]
    [InlineData("a tap, then the pointer put away: no telling it from a flick, no click (a lost tap is made again)", "m:buy P R m:off", "-")]
    [InlineData("a quick flick up off the button, then a move", "m:buy P ~ R ~ m:off", "-")]
    [InlineData("a flick off the button, let go where the pointer stays", "m:buy P ~ R @off", "-")]
    [InlineData("a press that wobbles on the button, nothing after", "m:buy P ~ R @near", "Buy")]
    [InlineData("a press that wobbles on the button, then a move of a few pixels", "m:buy P ~ R ~ m:near", "Buy")]
    [InlineData("moves before and after a flick", "m:far ~ m:buy P ~ R ~ m:off ~ m:far", "-")]
    [InlineData("a flick that comes back onto the button, away from the press", "m:buy P ~ R ~ m:buy2", "-")]
    [InlineData("a flick that comes back onto its press after the release", "m:buy P ~300,0 R ~-296,3 m:near", "-")]
    [InlineData("a slow flick that comes back onto its press", "m:buy P | ~150,0 ~150,0 R ~-296,3 m:near", "-")]
    [InlineData("a press whose device moved by a distance not told, back onto it: taken as a flick", "m:buy P ~? R ~ m:near", "-")]
    [InlineData("a tap with a small wobble while held", "m:buy P ~4,2 ~-6,1 ~3,-2 R ~3,2 m:near", "Buy")]
    [InlineData("a flick by warps that comes back onto its press leaves no trace: a click", "m:buy P R m:near", "Buy")]
    [InlineData("a flick out of the window: the crossing as the hold ends is at the release", "m:buy P ~ R U:out", "-")]
    [InlineData("a slow flick: held over a frame, then the move, the release and a move in a stalled one", "m:buy P | ~ R ~ m:off", "-")]
    [InlineData("a slow flick let go where the pointer stays", "m:buy P | ~ R @off", "-")]
    [InlineData("a slow press held still, its release then a move", "m:buy P | R ~ m:off", "Buy")]
    [InlineData("a slow press held still, released alone", "m:buy P | R", "Buy")]
    [InlineData("a quick flick up the list, then a move: it scrolls, the row under the press is no click", "m:row P ~ R ~ m:up", "scrolled")]
    [InlineData("the same with the pointer put in places", "m:row P R m:up", "scrolled")]
    [InlineData("a slow flick up the list", "m:row P | ~ R ~ m:up", "scrolled")]
    [InlineData("a drag up the list that comes back onto its row after the release: it scrolls, no click",
        "m:row P ~0,-200 R ~0,200 m:row", "scrolled")]
    [InlineData("a tap on the list's row", "m:row P R", "Row")]
    [InlineData("a flick off a peg, then a move: the peg took the press", "m:peg P ~ R ~ m:offpeg", "Peg")]
    [InlineData("a tap on a peg, then a move", "m:peg P R ~ m:offpeg", "Peg")]
    [InlineData("a press beside a peg, then a flick onto it", "m:offpeg P ~ R ~ m:peg", "-")]
    [InlineData("a press after a flick, with the pointer not seen between, is left out with its release", "m:buy P ~ R P R ~ m:off", "-")]
    [InlineData("a double tap in one place, then a move", "m:buy P R P R ~ m:off", "Buy Buy")]
    public void A_release_whose_place_is_not_known_with_the_pointer_seen_away_after_it_is_no_click(string why, string script, string expected)
    {
        var seen = Gesture(script);
        Assert.True(seen == expected, $"{why} ({script}): {seen}");
    }
}
