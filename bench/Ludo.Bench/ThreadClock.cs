using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Bench;

/// <summary>
/// The CPU time the calling thread has run, in nanoseconds: on a shared machine a thread's wall time is mostly
/// the scheduler's, its CPU time its own work (a workstation GC's collections run on the thread that
/// allocated, so they count too). Where the thread clock cannot be read, the wall clock.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    public static readonly bool IsCpuTime = OperatingSystem.IsLinux() && TryRead(out _);

    public static long Nanoseconds()
    {
        if (IsCpuTime && TryRead(out long ns)) return ns;
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    private static bool TryRead(out long ns)
    {
        ns = 0;
        try
        {
            if (clock_gettime(ThreadCpuTime, out var t) != 0) return false;
            ns = t.Seconds * 1_000_000_000 + t.Nanoseconds;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
