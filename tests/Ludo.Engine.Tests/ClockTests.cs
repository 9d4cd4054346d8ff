using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class ClockTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public void Mark(string s) => Log.Add($"{s}@{Time.time:0.00}");
        private void Ping() => Mark("ping");
    }

    private static Runner NewRunner() => new GameObject("Runner").AddComponent<Runner>();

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
        host.Advance(1.2f);
        r.gameObject.SetActive(false);
        int n = r.Log.Count;
        host.Advance(2f);
        Assert.Equal(3, n);
        Assert.Equal(n, r.Log.Count);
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
        Tween.Scale(b, new Vector3(2, 2, 2), 0.5f).SetDelay(0.5f).SetEase(Ease.Spring).SetOnComplete(() => order.Add("b"));
        var killed = Tween.MoveLocal(c, new Vector3(0, 10, 0), 2f).SetOnComplete(() => order.Add("c"));
        float v = 0;
        Tween.Value(null, 0f, 100f, 0.25f).SetOnUpdate(x => v = x).SetOnComplete(() => order.Add("value"));
        Tween.DelayedCall(0.75f, () => order.Add("delayed"));

        host.Advance(1f);
        float cy = c.transform.localPosition.Y;
        Assert.InRange(cy, 4f, 6f);
        Tween.Cancel(killed.id);
        host.Advance(2f);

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
        Tween.MoveLocal(p, new Vector3(4, 0, 0), 0.5f).SetLoopPingPong(2);
        host.Advance(1.05f);
        Assert.Equal(0f, p.transform.localPosition.X, 3);

        var s = new GameObject("S");
        var log = new List<string>();
        float t0 = Time.time;
        var seq = Tween.Sequence()
            .Append(Tween.MoveLocal(s, new Vector3(1, 0, 0), 0.5f).SetOnComplete(() => log.Add($"x{Time.time - t0:0.0}")))
            .AppendInterval(0.5f)
            .Append(Tween.MoveLocal(s, new Vector3(1, 1, 0), 0.5f).SetOnComplete(() => log.Add($"y{Time.time - t0:0.0}")));
        Assert.Equal(1.5f, seq.Duration, 3);
        host.Advance(1.6f);
        Assert.Equal(new[] { "x0.5", "y1.5" }, log);
        Assert.Equal(new Vector3(1, 1, 0), s.transform.localPosition);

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
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
    }
}
