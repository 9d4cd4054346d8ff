/*
 * Pins down when coroutines, delayed calls and tweens go on or end, measured on a clock the tests
 * move by hand. A HeadlessHost is started first, objects are then made and work is scheduled on
 * them, and Step or Advance runs the frames. Most cases have a Runner write marks into its log,
 * which is compared whole, so an extra, missing or reordered mark fails. One case drives
 * EngineLoop directly to supply its own steady clock.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class ClockTests
{
    /// <summary>
    /// A behaviour that records what ran and when. Its log is also written to by routines and calls
    /// owned by other runners, so a mark's place in it says nothing about its owner.
    /// </summary>
    public sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Lets a row act from inside a frame's update, where the host's own calls cannot reach.
        /// </summary>
        public Action<Runner>? EachUpdate;
        /// <summary>
        /// Off unless a row asks, so that late updates add no marks to the other rows' logs.
        /// </summary>
        public bool MarksLateUpdates;
        public void Mark(string s) => Log.Add($"{s}@{Time.time:0.00}");
        /// <summary>Marks the frame rather than the time.</summary>
        public void MarkFrame(string s) => Log.Add($"{s}#{Time.frameCount}");
        /// <summary>
        /// Reached only by its name, as the string "Ping" given to Invoke and InvokeRepeating;
        /// renaming it means changing those strings too.
        /// </summary>
        private void Ping() => Mark("ping");
        protected internal override void Update() => EachUpdate?.Invoke(this);
        protected internal override void LateUpdate() { if (MarksLateUpdates) MarkFrame("late"); }
    }

    /// <summary>
    /// Needs a started host. Each call makes an object of its own, so cancelling or stopping on one
    /// runner can be checked against another.
    /// </summary>
    private static Runner NewRunner() => new GameObject("Runner").AddComponent<Runner>();

    /// <summary>
    /// Marks before each yield, so count marks fall in count successive frames, the first one in
    /// the frame that starts it.
    /// </summary>
    private static IEnumerator Frames(Runner r, int count)
    {
        for (int i = 0; i < count; i++)
        {
            r.MarkFrame("f");
            yield return null;
        }
    }

    /// <summary>
    /// Yields whatever it is given, so one helper serves wait instructions and tasks alike; the
    /// mark shows the frame in which the wait was found over.
    /// </summary>
    private static IEnumerator After(object wait, Runner r, string mark)
    {
        yield return wait;
        r.MarkFrame(mark);
    }

    /// <summary>
    /// With frames of 0.125 s the 0.25 s wait is over in the second frame, hence "inner#1".
    /// </summary>
    private static IEnumerator Waits(Runner r)
    {
        yield return new WaitForSeconds(0.25f);
        r.MarkFrame("inner");
    }

    /// <summary>
    /// Waits and delayed calls against the manual clock, frames of 0.125 s (frame 0 ends at 0.125), and what
    /// the runner marks: "name#frame" or "name@time".
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Runner>, string[]> Timings => new()
    {
        {
            "a routine started in an update goes on in the next frame, once a frame",
            (host, r) =>
            {
                // StartCoroutine runs the body up to its first yield at once, so f#0 is in the log
                // before the next update looks and the routine is started only once.
                r.EachUpdate = self => { if (self.Log.Count == 0) self.StartCoroutine(Frames(self, 3)); };
                host.Step(4);
            },
            ["f#0", "f#1", "f#2"]
        },
        {
            "an end-of-frame wait goes on after the frame's late updates",
            (host, r) =>
            {
                r.MarksLateUpdates = true;
                r.StartCoroutine(After(new WaitForEndOfFrame(), r, "end"));
                host.Step(2);
            },
            ["late#0", "end#0", "late#1"]
        },
        {
            "a fixed-update wait goes on after a fixed step, and not while the clock is stopped",
            (host, r) =>
            {
                // Frames 0 to 2 pass with scaled time stopped and bring no fixed step; frame 3 is
                // the first with time moving, so the mark is fixed#3.
                Time.timeScale = 0f;
                r.StartCoroutine(After(new WaitForFixedUpdate(), r, "fixed"));
                host.Step(3);
                Time.timeScale = 1f;
                host.Step(2);
            },
            ["fixed#3"]
        },
        {
            "a realtime wait ends after its real seconds while the clock is stopped",
            (host, r) =>
            {
                Time.timeScale = 0f;
                r.StartCoroutine(After(new WaitForSecondsRealtime(0.5f), r, "real"));
                // Three frames make 0.375 s, short of the 0.5 s asked for; the fourth, frame 3,
                // reaches it.
                host.Step(3);
                Assert.Empty(r.Log);
                host.Step(3);
            },
            ["real#3"]
        },
        {
            "a routine waiting on another goes on in the frame after that one ends",
            (host, r) =>
            {
                IEnumerator Outer()
                {
                    // Yielding the handle of a routine started on its own costs a frame: the inner
                    // one ends in frame 1 and the outer one goes on in frame 2.
                    yield return r.StartCoroutine(Waits(r));
                    r.MarkFrame("outer");
                }
                r.StartCoroutine(Outer());
                host.Step(4);
            },
            ["inner#1", "outer#2"]
        },
        {
            "a nested routine's end lets the outer one go on at once",
            (host, r) =>
            {
                IEnumerator Outer()
                {
                    // Yielding the enumerator itself runs it as part of this routine, so both
                    // marks fall in frame 1, unlike a wait on a StartCoroutine handle.
                    yield return Waits(r);
                    r.MarkFrame("outer");
                }
                r.StartCoroutine(Outer());
                host.Step(4);
            },
            ["inner#1", "outer#1"]
        },
        {
            "a routine waiting on a task goes on once the task is done",
            (host, r) =>
            {
                var reply = new TaskCompletionSource();
                r.StartCoroutine(After(reply.Task, r, "reply"));
                host.Step(2);
                // The reply comes between frames 1 and 2, so frame 2 is the first that can see it.
                reply.SetResult();
                host.Step(2);
            },
            ["reply#2"]
        },
        {
            "delayed calls due in one frame run earliest first",
            (host, r) =>
            {
                host.FrameTime = 0.25f;
                // Asked for in the reverse of their due order, so running them as registered would
                // fail. Both marks read 0.25, the frame's time, not the 0.2 and 0.1 at which they
                // fell due.
                r.Invoke("second", () => r.Mark("second"), 0.2f);
                r.Invoke("first", () => r.Mark("first"), 0.1f);
                host.Step(2);
            },
            ["first@0.25", "second@0.25"]
        },
        {
            "a call cancelled by one due before it in the same frame does not run",
            (host, r) =>
            {
                host.FrameTime = 0.25f;
                // Both calls are due in the first frame, so the cancellation has to work on a call
                // whose time has already come.
                r.Invoke("answer", () => { r.Mark("answer"); r.CancelInvoke("timeout"); }, 0.1f);
                r.Invoke("timeout", () => r.Mark("timeout"), 0.2f);
                host.Step(2);
            },
            ["answer@0.25"]
        },
        {
            "stopping all of one runner's routines spares another's",
            (host, r) =>
            {
                var other = NewRunner();
                r.StartCoroutine(After(new WaitForSeconds(0.25f), r, "mine"));
                r.StartCoroutine(After(new WaitForSeconds(0.25f), r, "mine too"));
                // Marks r's log but is started on the other runner: the runner that starts a
                // routine owns it, and StopAllCoroutines goes by that.
                other.StartCoroutine(After(new WaitForSeconds(0.25f), r, "other's"));
                r.StopAllCoroutines();
                host.Step(3);
            },
            ["other's#1"]
        },
        {
            "a repeating call comes back at its rate",
            (host, r) =>
            {
                r.InvokeRepeating("Ping", 0.25f, 0.5f);
                // The first call comes after 0.25 s and the next ones 0.5 s apart; the fourth
                // would be due at 1.75 s, so it is still pending at 1.5 s.
                host.Advance(1.5f);
                Assert.True(r.IsInvoking("Ping"));
            },
            ["ping@0.25", "ping@0.75", "ping@1.25"]
        },
        {
            "cancelling one runner's call by name spares the others'",
            (host, r) =>
            {
                var other = NewRunner();
                var idle = NewRunner();
                var third = NewRunner();
                // Two runners use the name "mine" to show that a name counts only within its
                // runner. CancelInvoke without a name drops all of third's calls, which leaves
                // just one of the four.
                r.Invoke("mine", () => r.Mark("mine"), 0.25f);
                other.Invoke("mine", () => r.Mark("other's"), 0.25f);
                other.Invoke("also", () => r.Mark("other's also"), 0.25f);
                third.Invoke("any", () => r.Mark("third's"), 0.25f);
                r.CancelInvoke("mine");
                other.CancelInvoke("also");
                third.CancelInvoke();
                Assert.False(r.IsInvoking());
                Assert.False(idle.IsInvoking());
                Assert.False(other.IsInvoking("also"));
                Assert.True(other.IsInvoking("mine"));
                host.Step(3);
            },
            ["other's@0.25"]
        },
        {
            "a stalled frame counts as a third of a second",
            (host, r) =>
            {
                host.FrameTime = 2f;
                host.Step();
                // After a single frame the step and both totals are the same number: 2 s went in
                // and a third of a second was counted.
                r.Log.Add($"{Time.deltaTime:0.000} {Time.time:0.000} {Time.unscaledTime:0.000}");
            },
            ["0.333 0.333 0.333"]
        },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Waits_and_delayed_calls_end_when_their_clock_says(string what, Action<HeadlessHost, Runner> drive, string[] expected)
    {
        using var host = HeadlessHost.Start();
        // Set before the row runs, so a row that needs longer frames can still put in its own
        // value.
        host.FrameTime = 0.125f;
        var r = NewRunner();
        drive(host, r);
        Assert.True(expected.SequenceEqual(r.Log), $"{what}: {string.Join(", ", r.Log)}");
    }

    [Fact]
    public void Ten_simulated_seconds_of_routines_and_delayed_calls_run_in_order()
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.05f;
        var r = NewRunner();
        bool flag = false;
        IEnumerator Inner()
        {
            r.Mark("inner-start");
            yield return new WaitForSeconds(1f);
            r.Mark("inner-end");
        }
        IEnumerator Body()
        {
            r.Mark("start");
            yield return null;
            r.Mark("next-frame");
            yield return new WaitForSeconds(2f);
            r.Mark("after-2s");
            // The nested routine starts in the same frame, so inner-start carries the same 2.05 as
            // after-2s; its 1 s wait then ends at 3.05.
            yield return Inner();
            yield return new WaitUntil(() => flag);
            r.Mark("flag");
            yield return new WaitForEndOfFrame();
            r.Mark("end-of-frame");
        }
        r.StartCoroutine(Body());
        r.Invoke("Ping", 5f);
        r.Invoke("later", () => flag = true, 7.5f);
        var started = DateTime.UtcNow;
        host.Advance(10f);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5)); // simulated time, not waited
        Assert.Equal(new[]
        {
            "start@0.00", "next-frame@0.05", "after-2s@2.05", "inner-start@2.05", "inner-end@3.05",
            "ping@5.00", "flag@7.55", "end-of-frame@7.55", // the condition is seen on the frame after the call set it
        }, r.Log);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void A_stopped_routine_and_a_cancelled_call_never_run_and_can_be_asked_about()
    {
        using var host = HeadlessHost.Start();
        var r = NewRunner();
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            r.Mark("ran");
        }
        var handle = r.StartCoroutine(Body());
        // Both are due within the 2 s advanced below, so the empty log comes from the stopping and
        // cancelling and not from too short a run.
        r.Invoke("Ping", 0.5f);
        Assert.True(r.IsInvoking("Ping"));
        Assert.True(handle.IsRunning);
        r.StopCoroutine(handle);
        r.CancelInvoke("Ping");
        Assert.False(r.IsInvoking("Ping"));
        host.Advance(2f);
        Assert.Empty(r.Log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive()
    {
        using var host = HeadlessHost.Start();
        var r = NewRunner();
        IEnumerator Body()
        {
            while (true)
            {
                r.Mark("tick");
                yield return new WaitForSeconds(0.5f);
            }
        }
        r.StartCoroutine(Body());
        // Ticks fall at about 0, 0.5 and 1 s, which makes three. Without the deactivation the next
        // 2 s would add more.
        host.Advance(1.2f);
        r.gameObject.SetActive(false);
        int n = r.Log.Count;
        host.Advance(2f);
        Assert.Equal(3, n);
        Assert.Equal(n, r.Log.Count);
    }

    [Fact]
    public void The_steady_clock_counts_a_long_frame_whole_while_the_frame_times_are_held_to_their_longest_step()
    {
        // Three frames of 2 s give 6 s on the steady clock but 3 × 1/3 = 1 s of unscaled time; the
        // time scale of 0.5 touches neither. The block ends this host before the loop is
        // initialised again below, as the engine has one global loop.
        using (var host = HeadlessHost.Start())
        {
            host.FrameTime = 2f;
            Time.timeScale = 0.5f;
            host.Step(3);
            Assert.Equal((6.0, 1f), (Time.realtimeSinceStartupAsDouble, Time.unscaledTime));
        }

        // The window's clock: read at each frame's start, whatever the frame's own step, from the run's start.
        double steady = 1000;
        var data = Directory.CreateTempSubdirectory("ludo-test-").FullName;
        // The delegate reads the local variable, so changing steady moves the clock. The reading
        // of 1000 at the start is taken as zero: 1005 reads as 5 and 1305 as 305.
        EngineLoop.Initialize(new EngineOptions { DataDir = data, SteadyClock = () => steady });
        try
        {
            steady += 5;
            EngineLoop.Frame(0.016f, new InputState());
            EngineLoop.EndFrame();
            Assert.Equal(5.0, Time.realtimeSinceStartupAsDouble);
            steady += 300;
            // A step of 0 still brings the steady clock up to date, while unscaled time stays at
            // the 0.016 s of the first frame.
            EngineLoop.Frame(0f, new InputState());
            EngineLoop.EndFrame();
            Assert.Equal(305.0, Time.realtimeSinceStartupAsDouble);
            Assert.True(Time.unscaledTime < 1f);
        }
        finally
        {
            // The loop is global, so it is shut down even when an assertion fails, and before its
            // data folder is deleted.
            EngineLoop.Shutdown();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Time_scale_slows_scaled_waits_but_not_realtime_ones()
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.1f;
        var r = NewRunner();
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); r.Log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); r.Log.Add("real"); }
        Time.timeScale = 0.5f;
        r.StartCoroutine(Scaled());
        r.StartCoroutine(Real());
        // Advance counts unscaled seconds: after 1.05 the scaled clock stands near 0.525, so only
        // the realtime wait is over. One more second brings it to about 1.025, past the scaled
        // wait's 1 s.
        host.Advance(1.05f);
        Assert.Equal(new[] { "real" }, r.Log);
        host.Advance(1f);
        Assert.Equal(new[] { "real", "scaled" }, r.Log);
    }

    [Fact]
    public void Tweens_reach_their_targets_call_back_and_a_killed_one_stops_where_it_was()
    {
        using var host = HeadlessHost.Start();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        var order = new List<string>();
        Tween.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.OutBack).SetOnComplete(() => order.Add("a"));
        // The 0.5 s delay and 0.5 s run make this due at 1 s, the same as the move of a. The order
        // expected below puts a, created first, before b.
        Tween.Scale(b, new Vector3(2, 2, 2), 0.5f).SetDelay(0.5f).SetEase(Ease.Spring).SetOnComplete(() => order.Add("b"));
        var killed = Tween.MoveLocal(c, new Vector3(0, 10, 0), 2f).SetOnComplete(() => order.Add("c"));
        float v = 0;
        Tween.Value(null, 0f, 100f, 0.25f).SetOnUpdate(x => v = x).SetOnComplete(() => order.Add("value"));
        Tween.DelayedCall(0.75f, () => order.Add("delayed"));

        host.Advance(1f);
        float cy = c.transform.localPosition.Y;
        // Halfway through its 2 s the move to 10 should be near 5. The value is kept to show that
        // cancelling neither finishes the move nor puts it back.
        Assert.InRange(cy, 4f, 6f);
        Tween.Cancel(killed.id);
        host.Advance(2f);

        // Exact equality holds only if a finished tween lands on its target itself, even with
        // eases that overshoot on the way, such as OutBack.
        Assert.Equal(new Vector3(10, 0, 0), a.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), b.transform.localScale);
        Assert.Equal(100f, v);
        Assert.Equal(cy, c.transform.localPosition.Y);
        Assert.Equal(new[] { "value", "delayed", "a", "b" }, order);
        Assert.False(Tween.IsTweening(c));
    }

    [Fact]
    public void Cancel_by_target_spares_other_objects_and_a_destroyed_target_ends_silently()
    {
        using var host = HeadlessHost.Start();
        var a = new GameObject("A");
        var b = new GameObject("B");
        bool bDone = false, aDone = false;
        Tween.Move(a, Vector3.One, 1f).SetOnComplete(() => aDone = true);
        Tween.Move(b, Vector3.One, 1f).SetOnComplete(() => bDone = true);
        var d = new GameObject("D");
        bool dDone = false;
        Tween.Scale(d, Vector3.Zero, 1f).SetOnComplete(() => dDone = true);
        Tween.Cancel(a);
        // The tween on d is not cancelled by hand: destroying its target has to end it without an
        // error and without its completion call.
        EngineObject.Destroy(d);
        host.Advance(1.5f);
        Assert.False(aDone);
        Assert.True(bDone);
        Assert.False(dDone);
    }

    [Fact]
    public void Ping_pong_loops_return_a_sequence_chains_and_a_spline_passes_through_its_inner_points()
    {
        using var host = HeadlessHost.Start();
        host.FrameTime = 0.01f;
        var p = new GameObject("P");
        // The count is of single legs, not round trips: 0.5 s out and 0.5 s back, so by 1.05 s the
        // object is at its start again.
        Tween.MoveLocal(p, new Vector3(4, 0, 0), 0.5f).SetLoopPingPong(2);
        host.Advance(1.05f);
        Assert.Equal(0f, p.transform.localPosition.X, 3);

        var s = new GameObject("S");
        var log = new List<string>();
        // The clock already stands past 1 s here, so the marks are taken relative to this moment.
        float t0 = Time.time;
        var seq = Tween.Sequence()
            .Append(Tween.MoveLocal(s, new Vector3(1, 0, 0), 0.5f).SetOnComplete(() => log.Add($"x{Time.time - t0:0.0}")))
            .AppendInterval(0.5f)
            .Append(Tween.MoveLocal(s, new Vector3(1, 1, 0), 0.5f).SetOnComplete(() => log.Add($"y{Time.time - t0:0.0}")));
        // Two moves and the interval at 0.5 s each. The second move therefore completes at 1.5 s,
        // and one decimal in the marks hides the 0.01 s frames.
        Assert.Equal(1.5f, seq.Duration, 3);
        host.Advance(1.6f);
        Assert.Equal(new[] { "x0.5", "y1.5" }, log);
        Assert.Equal(new Vector3(1, 1, 0), s.transform.localPosition);

        // The first and last points only shape the curve, which runs from path[1] to path[3]. With
        // two stretches between them, t = 0.5 falls on the joint, path[2].
        var path = new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 2, 0), new Vector3(4, 0, 0), new Vector3(5, 0, 0) };
        Assert.Equal(path[1], Tween.Spline(path, 0f));
        Assert.Equal(path[2], Tween.Spline(path, 0.5f));
        Assert.Equal(path[3], Tween.Spline(path, 1f));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.OutBounce)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Three decimals allow for float error in the curves. Only the ends are checked, since
        // some of these eases leave the 0 to 1 range in between.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
    }
}
