/*
 * Keeps one flat list of pending calls and, once per RunFrame, runs those whose due time on
 * Time.time has come. Cancelling sets a flag on the entry as well as removing it, because RunFrame
 * walks a sorted copy that may still hold the entry. Exceptions from a call are logged and do not
 * stop the others.
 */
namespace Ludo.Engine;

/// <summary>Named delayed calls of behaviours (Invoke, InvokeRepeating), on scaled time.</summary>
internal static class Invokes
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Action;
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new();

    public static void Reset() => s_entries.Clear();

    public static void Add(Behaviour owner, string name, Action action, float delay, float repeat)
    {
        s_entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = Time.time + Math.Max(0, delay), Repeat = repeat });
    }

    public static void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in s_entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
        s_entries.RemoveAll(e => e.Cancelled);
    }

    public static void CancelAllOn(GameObject go)
    {
        foreach (var e in s_entries)
            if (ReferenceEquals(e.Owner.OwnerOrNull, go)) e.Cancelled = true;
        s_entries.RemoveAll(e => e.Cancelled);
    }

    /// <summary>
    /// A call that does not repeat is flagged before its action runs, so asking from inside that
    /// action gives false.
    /// </summary>
    public static bool IsInvoking(Behaviour owner, string? name) =>
        s_entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name));

    public static void RunFrame()
    {
        if (s_entries.Count == 0) return;
        // Earliest first, and in the order asked for when due together.
        foreach (var e in s_entries.OrderBy(e => e.Due).ToArray())
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (Time.time + 1e-6f < e.Due) continue;
            // Counting from the due time, not from now, keeps the rhythm: due at 1.0 with repeat
            // 0.5 and run at 1.2, the next is due at 1.5. A late entry catches up by one call per
            // frame.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { Debug.LogException(ex.InnerException ?? ex); }
        }
        s_entries.RemoveAll(e => e.Cancelled);
    }
}
