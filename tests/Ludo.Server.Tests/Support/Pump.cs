using System.Diagnostics;
using Ludo.Engine;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// Runs the engine's main-thread queue on the calling thread until a condition holds, the way the
/// frame loop would; fails the test when it does not hold in time.
/// </summary>
internal static class Pump
{
    public static void Until(Func<bool> condition, string what, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            MainThread.RunPending();
            if (condition()) return;
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"Timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }
}
