using System.Collections.Concurrent;
using Ludo.Engine;

namespace Ludo.Game.Lobby;

/// <summary>
/// The waiting screen's sounds, synthesised: a soft radar ping that loops while the search runs and a
/// bright two-note chime when a seat is taken.
/// </summary>
public static class MatchMakingSounds
{
    public const int Rate = 22050;

    private static readonly ConcurrentDictionary<string, Lazy<float[]>> s_samples = new();

    /// <summary>Two seconds: a ping that fades, an echo a little later and quiet.</summary>
    public static AudioClip Searching() => Make("MatchMakingSound", 2f, t =>
        Ping(t, 880, 0.9f) + Ping(t - 0.28f, 880, 0.35f) + Ping(t - 1f, 660, 0.5f));

    public static AudioClip PlayerFound() => Make("PlayerFoundSound", 0.6f, t =>
        Ping(t, 784, 0.7f) + Ping(t - 0.12f, 1175, 0.8f));

    private static float Ping(float t, float freq, float gain)
    {
        if (t < 0) return 0;
        float env = MathF.Min(1, t / 0.005f) * MathF.Exp(-t * 7f);
        return gain * 0.3f * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
    }

    private static AudioClip Make(string name, float seconds, Func<float, float> sample)
    {
        var samples = s_samples.GetOrAdd(name, _ => new Lazy<float[]>(() =>
        {
            var s = new float[(int)(seconds * Rate)];
            for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(sample(i / (float)Rate), -1f, 1f);
            return s;
        })).Value;
        return AudioClip.Create(name, (float[])samples.Clone(), 1, Rate);
    }
}
