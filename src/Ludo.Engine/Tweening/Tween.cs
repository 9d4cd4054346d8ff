/*
 * Creates tweens, keeps them in one shared list and advances them each time Update runs. The
 * factory methods only record the goal; Step waits out the delay, lets CaptureFrom read the
 * starting values, then has Apply ease the progress and write it to the object or pass it to a
 * callback. Finishing and cancelling both set Done, which loops over copies of the list check
 * before touching a tween. User callbacks go through Call, which logs exceptions so that one
 * failing callback does not stop the rest.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Tweens on the engine clock: moves, paths, scale, rotation, values, colour and fade, delayed calls
/// and sequences. A tween on a destroyed object stops without calling back. Cancel by object or id.
/// </summary>
public static class Tween
{
    private static readonly List<TweenDescr> s_active = new();
    /// <summary>
    /// Incremented before use, so the first id is 1. Reset starts the count again, and an id kept
    /// from before it can then match a new tween.
    /// </summary>
    private static int s_nextId;

    internal static void Reset()
    {
        s_active.Clear();
        s_nextId = 0;
    }

    /// <summary>
    /// Finished tweens stay listed until the end of Update, so they have to be left out of the
    /// count.
    /// </summary>
    public static int ActiveCount => s_active.Count(t => !t.Done);

    private static TweenDescr Add(TweenKind kind, GameObject? target, float time)
    {
        var d = new TweenDescr(++s_nextId, kind, target, time);
        s_active.Add(d);
        return d;
    }

    /// <summary>
    /// No start is stored here. It is read when the delay is over, so a delayed move begins
    /// wherever the object is by then.
    /// </summary>
    public static TweenDescr Move(GameObject go, Vector3 to, float time) { var d = Add(TweenKind.Move, go, time); d.To = to; return d; }

    public static TweenDescr MoveLocal(GameObject go, Vector3 to, float time) { var d = Add(TweenKind.MoveLocal, go, time); d.To = to; return d; }

    /// <summary>
    /// Moves along a curve through the points; the first and last points only shape the curve's ends
    /// (the object travels from the second point to the one before last).
    /// </summary>
    public static TweenDescr MoveSpline(GameObject go, Vector3[] path, float time)
    {
        // One curve segment needs two points to travel between and one neighbour on each side.
        if (path.Length < 4) throw new ArgumentException("A spline path needs at least four points", nameof(path));
        var d = Add(TweenKind.MoveSpline, go, time);
        // Cloned so that later changes to the caller's array do not bend a running path.
        d.Path = (Vector3[])path.Clone();
        return d;
    }

    public static TweenDescr MoveSplineLocal(GameObject go, Vector3[] path, float time)
    {
        if (path.Length < 4) throw new ArgumentException("A spline path needs at least four points", nameof(path));
        var d = Add(TweenKind.MoveSplineLocal, go, time);
        d.Path = (Vector3[])path.Clone();
        return d;
    }

    public static TweenDescr Scale(GameObject go, Vector3 to, float time) { var d = Add(TweenKind.Scale, go, time); d.To = to; return d; }

    /// <summary>Turns the object's world rotation to the given angles (degrees).</summary>
    public static TweenDescr Rotate(GameObject go, Vector3 toEuler, float time) { var d = Add(TweenKind.Rotate, go, time); d.To = toEuler; return d; }

    public static TweenDescr RotateLocal(GameObject go, Vector3 toEuler, float time) { var d = Add(TweenKind.RotateLocal, go, time); d.To = toEuler; return d; }

    /// <summary>Turns the object by <paramref name="degrees"/> about a local axis, on top of its rotation.</summary>
    public static TweenDescr RotateAround(GameObject go, Vector3 axis, float degrees, float time)
    {
        var d = Add(TweenKind.RotateAround, go, time);
        // The quaternion built in Apply needs a unit axis. A zero vector has no direction and
        // would normalize to NaN.
        d.Axis = Vector3.Normalize(axis);
        // Scalar tweens keep their number in the X component; Apply reads only To.X for this kind.
        d.To = new Vector3(degrees, 0, 0);
        return d;
    }

    public static TweenDescr Value(GameObject? owner, float from, float to, float time)
    {
        var d = Add(TweenKind.Value, owner, time);
        d.From = new Vector3(from, 0, 0);
        d.To = new Vector3(to, 0, 0);
        // Both ends are known, so CaptureFrom must not look for a start on the owner, which may be
        // null.
        d.HasFrom = true;
        return d;
    }

    public static TweenDescr Value(GameObject? owner, Vector3 from, Vector3 to, float time)
    {
        var d = Add(TweenKind.ValueVector, owner, time);
        d.From = from;
        d.To = to;
        d.HasFrom = true;
        return d;
    }

    public static TweenDescr Value(GameObject? owner, Color from, Color to, float time)
    {
        // Shares its kind with the Color tween of an object. HasFrom keeps the given start colour
        // from being replaced by the object's own.
        var d = Add(TweenKind.Color, owner, time);
        d.FromColor = from;
        d.ToColor = to;
        d.HasFrom = true;
        return d;
    }

    /// <summary>Tints the object's own colour components (sprite, image, text) to <paramref name="to"/>.</summary>
    public static TweenDescr Color(GameObject go, Color to, float time)
    {
        var d = Add(TweenKind.Color, go, time);
        d.ToColor = to;
        return d;
    }

    /// <summary>Fades the object and everything under it to the alpha <paramref name="to"/>.</summary>
    public static TweenDescr Alpha(GameObject go, float to, float time)
    {
        var d = Add(TweenKind.Alpha, go, time);
        d.To = new Vector3(to, 0, 0);
        return d;
    }

    public static TweenDescr DelayedCall(float delay, Action action) => DelayedCall(null, delay, action);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, unless the owner is gone by then.</summary>
    public static TweenDescr DelayedCall(GameObject? owner, float delay, Action action)
    {
        // With zero duration, Step counts the tween as complete on the first update after the
        // delay, and the action runs as its completion callback.
        var d = Add(TweenKind.DelayedCall, owner, 0);
        d.SetDelay(delay).SetOnComplete(action);
        return d;
    }

    /// <summary>A punch: the object's scale swells by <paramref name="amount"/> and shakes back to where it was.</summary>
    public static TweenDescr PunchScale(GameObject go, Vector3 amount, float time)
    {
        // The start is read now, not after a delay. As the punch curve ends at 0, the scale ends
        // at this value: from 1 with amount 0.2 it peaks near 1.175 and finishes at 1.
        var start = go.transform.localScale;
        var d = Add(TweenKind.Scale, go, time);
        d.From = start;
        d.HasFrom = true;
        d.To = start + amount;
        d.SetEase(Ease.Punch);
        return d;
    }

    public static TweenSequence Sequence() => new();

    // ----- cancelling and asking -----

    /// <summary>Stops every tween on the object (not those of its children).</summary>
    public static void Cancel(GameObject? go, bool callOnComplete = false)
    {
        // Tweens without an owner cannot be reached this way; use their id or descriptor.
        if (go is null) return;
        // Works on a copy because Finish removes from the list and a completion callback may add
        // to it. Tweens added that way are not cancelled.
        foreach (var t in s_active.ToArray())
            if (!t.Done && ReferenceEquals(t.Target, go)) Finish(t, callOnComplete);
    }

    public static void Cancel(int id, bool callOnComplete = false)
    {
        foreach (var t in s_active.ToArray())
            if (!t.Done && t.id == id) Finish(t, callOnComplete);
    }

    public static void Cancel(TweenDescr? d, bool callOnComplete = false)
    {
        if (d is not null && !d.Done) Finish(d, callOnComplete);
    }

    public static bool IsTweening(GameObject? go) => go is not null && s_active.Any(t => !t.Done && ReferenceEquals(t.Target, go));

    public static bool IsTweening(int id) => s_active.Any(t => !t.Done && t.id == id);

    /// <summary>
    /// Gives null for an id that is unknown, finished or cancelled.
    /// </summary>
    public static TweenDescr? Descr(int id) => s_active.FirstOrDefault(t => !t.Done && t.id == id);

    /// <summary>
    /// Ends a tween where it stands: the object keeps its current value and does not jump to the
    /// goal, even when the completion callback is asked for.
    /// </summary>
    private static void Finish(TweenDescr t, bool callOnComplete)
    {
        t.Done = true;
        s_active.Remove(t);
        if (callOnComplete) Call(t.OnCompleteAction);
    }

    // ----- running -----

    internal static void Update()
    {
        if (s_active.Count == 0) return;
        // Callbacks may start or cancel tweens during this loop, so it does not walk s_active
        // itself.
        using var snapshot = new Snapshot<TweenDescr>(s_active);
        foreach (var t in snapshot.Items)
        {
            if (t.Done) continue;
            // A null target means the tween has no owner and keeps running; only a target that has
            // been destroyed ends it, without a callback.
            if (t.Target is not null && !EngineObject.IsAlive(t.Target))
            {
                t.Done = true;
                continue;
            }
            float dt = t.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            Step(t, dt);
        }
        s_active.RemoveAll(t => t.Done);
    }

    private static void Step(TweenDescr t, float dt)
    {
        t.Elapsed += dt;
        // The small tolerance keeps float rounding from costing an extra frame.
        if (t.Elapsed + 1e-6f < t.Delay) return;
        if (!t.Started)
        {
            // Set once per tween, so later loops reuse the first start values instead of capturing
            // where the last loop ended.
            t.Started = true;
            CaptureFrom(t);
        }
        float run = t.Elapsed - t.Delay;
        float p = t.Duration <= 0 ? 1f : Math.Min(1f, run / t.Duration);
        // Snaps to exactly 1 so the goal is written in full and the completion test below holds
        // despite rounding.
        if (p >= 1f - 1e-6f) p = 1f;
        // A reversed pass evaluates the same curve backwards, so the way back retraces the way
        // out.
        Apply(t, t.Reversed ? 1 - p : p);
        if (p < 1f) return;

        // LoopsLeft counts the pass now ending: 3 goes to 2, then 1, and the third pass completes.
        // A negative count is never reduced and loops until cancelled.
        if (t.Loop != LoopType.None && t.LoopsLeft != 1 && t.LoopsLeft != 0)
        {
            if (t.LoopsLeft > 0) t.LoopsLeft--;
            float over = run - t.Duration;
            // The time past the end carries over, so loops do not drift: with duration 1 and run
            // 1.05, the next pass starts at 0.05. Starting from Delay means the delay is not
            // waited for again.
            t.Elapsed = t.Delay + Math.Max(0, over);
            if (t.Loop == LoopType.PingPong) t.Reversed = !t.Reversed;
            else if (t.Kind == TweenKind.RotateAround) t.LastAngle = 0;
            return;
        }
        // Set before the callback, so code in it sees this tween as over and cannot complete it a
        // second time.
        t.Done = true;
        Call(t.OnCompleteAction);
    }

    private static void CaptureFrom(TweenDescr t)
    {
        // Colour and alpha go on even with a given start: alpha must still collect its targets,
        // and colour checks HasFrom itself.
        if (t.HasFrom && t.Kind is not TweenKind.Color and not TweenKind.Alpha) return;
        var tr = t.Target?.transform;
        switch (t.Kind)
        {
            case TweenKind.Move: t.From = tr!.position; break;
            case TweenKind.MoveLocal: t.From = tr!.localPosition; break;
            case TweenKind.Scale: t.From = tr!.localScale; break;
            // The goal is rewritten along with the start so that a plain interpolation takes the
            // short way round.
            case TweenKind.Rotate: t.From = tr!.eulerAngles; t.To = NearestAngles(t.From, t.To); break;
            case TweenKind.RotateLocal: t.From = tr!.localEulerAngles; t.To = NearestAngles(t.From, t.To); break;
            case TweenKind.Color:
                if (!t.HasFrom && t.Target?.GetComponent<IColorTarget>() is { } c) t.FromColor = c.color;
                break;
            case TweenKind.Alpha:
                // Collected once at the start, so components added under the object later are not
                // faded.
                t.AlphaTargets = t.Target!.GetComponentsInChildren<IColorTarget>(true).Select(c => (c, c.color.a)).ToList();
                // One start value serves the whole group: the object's own alpha, or 1 when it has
                // no colour component.
                if (t.Target.GetComponent<IColorTarget>() is { } own) t.From = new Vector3(own.color.a, 0, 0);
                else t.From = new Vector3(1, 0, 0);
                break;
        }
    }

    /// <summary>
    /// Moves each goal angle by whole turns to within 180 degrees of its start: from 350 to 10 the
    /// goal becomes 370, a turn of 20 instead of -340.
    /// </summary>
    private static Vector3 NearestAngles(Vector3 from, Vector3 to) =>
        new(from.X + DeltaAngle(from.X, to.X), from.Y + DeltaAngle(from.Y, to.Y), from.Z + DeltaAngle(from.Z, to.Z));

    private static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of the difference, so it lies between -360 and 360 and one
        // correction is enough.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    private static void Apply(TweenDescr t, float p)
    {
        float e = Easing.Evaluate(t.EaseType, p);
        var tr = t.Target?.transform;
        switch (t.Kind)
        {
            // Vector3.Lerp does not clamp, which lets curves that leave 0..1 overshoot the goal.
            case TweenKind.Move: tr!.position = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.MoveLocal: tr!.localPosition = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.MoveSpline: tr!.position = Spline(t.Path!, e); break;
            case TweenKind.MoveSplineLocal: tr!.localPosition = Spline(t.Path!, e); break;
            case TweenKind.Scale: tr!.localScale = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.Rotate: tr!.eulerAngles = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.RotateLocal: tr!.localEulerAngles = Vector3.Lerp(t.From, t.To, e); break;
            case TweenKind.RotateAround:
                {
                    float angle = t.To.X * e;
                    // Only the change since the last update is applied, so other rotations of the
                    // object are kept. For 90 degrees, progress 0.25 and then 0.5 adds 22.5 twice.
                    float step = angle - t.LastAngle;
                    t.LastAngle = angle;
                    tr!.localRotation = tr.localRotation * Quaternion.CreateFromAxisAngle(t.Axis, step * MathUtil.Deg2Rad);
                    break;
                }
            case TweenKind.Value:
                Call(t.OnUpdateFloat, t.From.X + (t.To.X - t.From.X) * e);
                break;
            case TweenKind.ValueVector:
                Call(t.OnUpdateVector, Vector3.Lerp(t.From, t.To, e));
                break;
            case TweenKind.Color:
                {
                    var c = Engine.Color.LerpUnclamped(t.FromColor, t.ToColor, e);
                    // A colour callback replaces the write to the object's own component; the two
                    // do not both happen.
                    if (t.OnUpdateColor is not null) Call(t.OnUpdateColor, c);
                    else if (t.Target?.GetComponent<IColorTarget>() is { } ct) ct.color = c;
                    break;
                }
            case TweenKind.Alpha:
                {
                    float a = t.From.X + (t.To.X - t.From.X) * e;
                    if (t.AlphaTargets is not null)
                        foreach (var (target, _) in t.AlphaTargets)
                            if (target is not EngineObject eo || EngineObject.IsAlive(eo)) target.color = target.color.WithAlpha(a);
                    Call(t.OnUpdateFloat, a);
                    break;
                }
            case TweenKind.DelayedCall:
                break;
        }
    }

    /// <summary>Catmull-Rom through path[1]..path[n-2]; path[0] and path[n-1] shape the ends.</summary>
    internal static Vector3 Spline(Vector3[] pts, float t)
    {
        // Each segment uses four neighbouring points, so five points give two segments; t = 0.75
        // is then halfway through the second.
        int segments = pts.Length - 3;
        float u = Math.Clamp(t, 0f, 1f) * segments;
        // At t = 1 the floor would name a segment past the last. Held to the last one, f becomes 1
        // and the result is the point before last.
        int i = Math.Min((int)MathF.Floor(u), segments - 1);
        float f = u - i;
        var p0 = pts[i]; var p1 = pts[i + 1]; var p2 = pts[i + 2]; var p3 = pts[i + 3];
        float f2 = f * f, f3 = f2 * f;
        return 0.5f * (2 * p1 + (-p0 + p2) * f + (2 * p0 - 5 * p1 + 4 * p2 - p3) * f2 + (-p0 + 3 * p1 - 3 * p2 + p3) * f3);
    }

    private static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Call<T>(Action<T>? a, T v)
    {
        if (a is null) return;
        try { a(v); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
