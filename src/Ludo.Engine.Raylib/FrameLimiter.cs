using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Paces the window's frames. It sleeps to the next frame's time on the monotonic clock instead of
/// raylib's wait, which spins the last part of every frame; the sleep wakes within a fraction of a millisecond.
/// </summary>
internal sealed partial class FrameLimiter
{
    private readonly long _period;
    private long _next;

    public FrameLimiter(int fps)
    {
        _period = fps > 0 ? Stopwatch.Frequency / fps : 0;
        _next = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits until one period after the last frame began; a late frame starts the next at once.</summary>
    public void Wait()
    {
        if (_period == 0) return;
        _next += _period;
        long now = Stopwatch.GetTimestamp();
        if (_next <= now)
        {
            _next = now; // late: no catching up with a burst of short frames
            return;
        }
        double seconds = (_next - now) / (double)Stopwatch.Frequency;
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
