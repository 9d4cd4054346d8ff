/*
 * Drives iterator-based routines, each with a stack of nested enumerators whose top one runs. Step
 * advances a routine until it yields something to wait for, stores that in Waiting, and returns;
 * the three Run methods later pick the routines whose wait matches their point in the frame and
 * step them again. s_running holds the unfinished routines, and a routine leaves it by finishing,
 * by Stop or by throwing.
 */
using System.Collections;

namespace Ludo.Engine;

/// <summary>Schedules the resumable routines of every behaviour against the engine clock.</summary>
internal static class Routines
{
    private static readonly List<Routine> s_running = new();
    /// <summary>
    /// The two markers are compared by reference, so a wait for the end of the frame or a fixed
    /// step is released only by its own Run method.
    /// </summary>
    private static readonly object EndOfFrameMarker = new();
    private static readonly object FixedMarker = new();

    public static void Reset() => s_running.Clear();

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner) { IsRunning = true };
        r.Stack.Push(body);
        // Listed before the first step, since Step runs the body at once and may already remove
        // the routine. The handle returned can therefore belong to a finished routine.
        s_running.Add(r);
        Step(r);
        return r;
    }

    public static void Stop(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        s_running.Remove(r);
    }

    public static void StopAll(Behaviour owner)
    {
        // Copied first because Stop removes from s_running during the loop.
        foreach (var r in s_running.Where(r => ReferenceEquals(r.Owner, owner)).ToArray()) Stop(r);
    }

    public static void StopAllOn(GameObject go)
    {
        foreach (var r in s_running.Where(r => ReferenceEquals(r.Owner.OwnerOrNull, go)).ToArray()) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over; run once per frame after the updates.</summary>
    public static void RunFrame() => RunWhere(r => r.Waiting != EndOfFrameMarker && r.Waiting != FixedMarker && Ready(r));

    public static void RunEndOfFrame() => RunWhere(r => r.Waiting == EndOfFrameMarker);

    public static void RunAfterFixedStep() => RunWhere(r => r.Waiting == FixedMarker);

    private static void RunWhere(Func<Routine, bool> due)
    {
        if (s_running.Count == 0) return;
        // Bodies may start or stop routines while this loop runs. A routine stopped meanwhile is
        // skipped by the IsRunning test.
        using var snapshot = new Snapshot<Routine>(s_running);
        foreach (var r in snapshot.Items)
        {
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed) { Stop(r); continue; }
            if (due(r)) Step(r);
        }
    }

    private static bool Ready(Routine r)
    {
        if (Time.frameCount < r.ResumeFrame) return false;
        switch (r.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return Time.time + 1e-6f >= r.WaitUntilTime;
            case WaitForSecondsRealtime: return Time.unscaledTime + 1e-6f >= r.WaitUntilTime;
            case CustomYieldInstruction c:
                // A condition that throws counts as met, so the routine goes on instead of logging
                // the same error each frame.
                try { return !c.keepWaiting; }
                catch (Exception e) { Debug.LogException(e); return true; }
            // A stopped or failed inner routine releases its waiter just as a finished one does.
            case Routine inner: return !inner.IsRunning;
            default: return true;
        }
    }

    private static void Step(Routine r)
    {
        r.Waiting = null;
        int guard = 0;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            if (++guard > 10000) { Debug.LogError("A routine yielded nested routines without end; stopped"); Stop(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop(r);
                return;
            }
            // The body may have stopped its own routine, and Stop has then cleared the stack, so
            // nothing more may be scheduled.
            if (!r.IsRunning) return; // stopped from inside
            if (!more)
            {
                // The enclosing enumerator continues in the same call; returning from a nested one
                // costs no frame.
                r.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Task t:
                    // The wait ends for failed and cancelled tasks too, and the task's exception
                    // is not raised here.
                    y = new WaitForTask(t);
                    break;
            }
            r.Waiting = y switch
            {
                WaitForEndOfFrame => EndOfFrameMarker,
                WaitForFixedUpdate => FixedMarker,
                _ => y,
            };
            // A yield in frame 7 resumes in frame 8 at the earliest, even if its condition already
            // holds. Outside a frame the coming RunFrame may resume it.
            r.ResumeFrame = EngineLoop.InFrame ? Time.frameCount + 1 : Time.frameCount;
            if (y is WaitForSeconds ws) r.WaitUntilTime = Time.time + ws.Seconds;
            else if (y is WaitForSecondsRealtime wr) r.WaitUntilTime = Time.unscaledTime + wr.Seconds;
            if (y is WaitForEndOfFrame or WaitForFixedUpdate) r.ResumeFrame = 0;
            return;
        }
        r.IsRunning = false;
        s_running.Remove(r);
    }
}
