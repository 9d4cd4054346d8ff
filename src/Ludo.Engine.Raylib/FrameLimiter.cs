using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Paces the window's frames. It sleeps to the next frame's time on the monotonic clock instead of
/// raylib's wait, which spins the last part of every frame; the sleep wakes within a fraction of a millisecond.
/// Work that waits for frames (a scene load) does not wait out the pace, and an action posted from another
/// thread (an answer from the network) starts the next frame early, though never sooner than a quarter of a
/// period after the last one began, so that a stream of posts cannot spin the loop.
/// </summary>
internal sealed partial class FrameLimiter
{
    private readonly long _period;
    private long _next;

    /// <summary>Seconds between frames at the pace; 0 without one.</summary>
    public double PeriodSeconds => _period / (double)Stopwatch.Frequency;

    public FrameLimiter(int fps)
    {
        _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
        _next = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Waits until one period after the last frame began; a late frame starts the next at once. With
    /// <paramref name="busy"/> (frames have work to do) it waits only the quarter period; a post wakes it after that.
    /// </summary>
    public void Wait(bool busy = false)
    {
        if (_period == 0) return;
        long began = _next;
        _next += _period;
        long now = Stopwatch.GetTimestamp();
        if (_next <= now)
        {
            _next = now; // late: no catching up with a burst of short frames
            return;
        }
        long soonest = began + _period / 4;
        if (soonest > now) SleepFor(soonest - now);
        if (busy)
        {
            _next = Math.Max(soonest, Stopwatch.GetTimestamp());
            return;
        }
        now = Stopwatch.GetTimestamp();
        // Whole milliseconds on the post's event, then the precise sleep for the rest.
        int ms = (int)((_next - now) * 1000 / Stopwatch.Frequency) - 1;
        if (ms > 0 && MainThread.WaitForPost(ms))
        {
            _next = Stopwatch.GetTimestamp();
            return;
        }
        now = Stopwatch.GetTimestamp();
        if (_next > now) SleepFor(_next - now);
    }

    private static void SleepFor(long ticks)
    {
        double seconds = ticks / (double)Stopwatch.Frequency;
        if (!OperatingSystem.IsLinux() || !Sleep(seconds)) Raylib_cs.Raylib.WaitTime(seconds);
    }

    private static bool Sleep(double seconds)
    {
        long ns = (long)(seconds * 1e9);
        var t = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        try
        {
            // A signal cuts the sleep short; sleep on for what is left.
            while (clock_nanosleep(ClockMonotonic, 0, in t, out var left) == Eintr) t = left;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ClockMonotonic = 1;
    private const int Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, in Timespec request, out Timespec remain);
}
