using System.Collections.Concurrent;

namespace Ludo.Engine;

/// <summary>
/// Hands work from other threads (sockets, HTTP, timers) to the engine's main thread. Queued actions
/// run once per frame, before the behaviours' updates, in the order they were posted.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    // Set by every post, so that a host waiting out its frame pace can start the frame that runs it at once.
    private static readonly ManualResetEventSlim s_posted = new(false);

    /// <summary>True when called from the thread that runs the frames.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread during the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
        s_posted.Set();
    }

    /// <summary>
    /// Waits at most <paramref name="milliseconds"/> for an action to be posted; true at once when one
    /// is already waiting. The window host waits out its frame pace with it, so that an answer from
    /// another thread does not sit out the rest of the frame.
    /// </summary>
    internal static bool WaitForPost(int milliseconds)
    {
        s_posted.Reset();
        // A post between the last drain and the reset is not missed: the queue says so.
        if (!s_queue.IsEmpty) return true;
        return milliseconds > 0 && s_posted.Wait(milliseconds);
    }

    /// <summary>Number of actions waiting; tests use it to step until the network is quiet.</summary>
    public static int Pending => s_queue.Count;

    internal static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Clear()
    {
        while (s_queue.TryDequeue(out _)) { }
    }

    /// <summary>
    /// Runs what is waiting now, on the calling thread. The hosts call it each frame; tests that have
    /// no host call it to pump network call-backs.
    /// </summary>
    public static void RunPending() => Drain();

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void Drain()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
