using System.Diagnostics;

namespace Ludo.Server.Tests.Support;

/// <summary>Waits for something the server does on its own threads; fails the test when it does not happen in time.</summary>
internal static class Wait
{
    public static Task UntilAsync(Func<bool> condition, string what) => UntilAsync(() => Task.FromResult(condition()), what);

    public static async Task UntilAsync(Func<Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > TestSocket.Patience) throw new TimeoutException($"Timed out waiting for {what}.");
            await Task.Delay(2);
        }
    }
}
