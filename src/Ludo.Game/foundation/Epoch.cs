namespace Ludo.Game.Foundation;

/// <summary>Unix time in whole seconds, 64-bit so that nothing overflows in 2038.</summary>
public static class Epoch
{
    private static readonly DateTime UnixStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public static long CurrentInSec() => (long)(DateTime.UtcNow - UnixStart).TotalSeconds;

    public static long SecondsElapsed(long t1, long t2) => Math.Abs(t1 - t2);
}
