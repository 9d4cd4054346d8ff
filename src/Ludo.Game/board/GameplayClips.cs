/*
 * Computes the sounds as arrays of float samples and wraps them in clips. FillMissing walks the
 * manager's fields by reflection and calls Make, which takes the samples from a cache that
 * Synthesise fills by name. Synthesise builds each sound from Tone, Sweep, Noise and Pad, directly
 * or through Knock, Rattle and Arp, and joins pieces with Concat or Mix. Random numbers come from
 * fixed seeds, so a name gives the same samples each time.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The gameplay sounds, synthesised: short tones, chirps and noise bursts with soft envelopes, and two
/// quiet loops for the background and the suspense music.
/// </summary>
public static class GameplayClips
{
    public const int Rate = 22050;

    // Every run makes the same sounds, so each is synthesised once per process; each clip gets its own copy.
    private static readonly ConcurrentDictionary<string, float[]> s_samples = new();

    /// <summary>Sets every clip field of the manager that is still empty.</summary>
    public static void FillMissing(GamePlaySoundManager m)
    {
        foreach (var f in typeof(GamePlaySoundManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (f.FieldType == typeof(AudioClip) && f.GetValue(m) is null) f.SetValue(m, Make(f.Name));
    }

    /// <summary>
    /// Racing threads may both run Synthesise for one name, but GetOrAdd keeps a single array and
    /// both results would be equal. Cloning keeps the cached array out of reach of whoever holds
    /// the clip.
    /// </summary>
    public static AudioClip Make(string name) =>
        AudioClip.Create(name, (float[])s_samples.GetOrAdd(name, Synthesise).Clone(), 1, Rate);

    private static float[] Synthesise(string name)
    {
        return name switch
        {
            "DiceRollClip" => Rattle(0.45f, 9),
            "DiceDrop" => Concat(Knock(0.07f, 170), Knock(0.06f, 210)),
            "RollSix" => Arp(new[] { 523f, 659f, 784f, 1047f }, 0.08f),
            "KillPeg" => Mix(Sweep(0.35f, 600, 90, 0.5f), Noise(0.25f, 0.35f)),
            "PegRechedHome" => Arp(new[] { 659f, 784f, 988f, 1319f }, 0.09f),
            "PegOutOfPocket" => Sweep(0.16f, 300, 700, 0.45f),
            "PegMove" => Tone(0.07f, 880, 0.35f, decay: 40),
            "PegReverseMove" => Tone(0.07f, 620, 0.35f, decay: 40),
            "Emoticon" => Arp(new[] { 880f, 1175f }, 0.07f),
            "AutoAIChance" => Arp(new[] { 440f, 554f, 440f }, 0.08f),
            "TimerAlert" => Concat(Tone(0.08f, 1200, 0.4f), Silence(0.06f), Tone(0.08f, 1200, 0.4f)),
            "Undo" => Sweep(0.22f, 900, 400, 0.4f),
            "Reset" => Sweep(0.45f, 700, 150, 0.45f),
            "Forward" => Sweep(0.25f, 400, 1000, 0.4f),
            "Backward" => Sweep(0.25f, 1000, 350, 0.4f),
            "Safestar" => Mix(Tone(0.4f, 1568, 0.25f, decay: 8), Tone(0.4f, 2093, 0.18f, decay: 10)),
            "Portal" => Mix(Sweep(0.4f, 200, 1400, 0.3f), Tone(0.4f, 330, 0.2f, vibrato: 18)),
            "Chance" => Arp(new[] { 784f, 659f, 988f }, 0.08f),
            "On_boarding_VFX_Part_One" => Arp(new[] { 392f, 523f, 659f }, 0.1f),
            "On_boarding_VFX_Part_Two" => Arp(new[] { 659f, 784f, 1047f }, 0.1f),
            "KillCount" => Knock(0.1f, 260),
            "SuspenseMusic" => Pad(4f, new[] { 110f, 131f, 165f }, 0.12f),
            "TextPopUpSound" => Tone(0.09f, 1046, 0.3f, decay: 25),
            "AssistAISound" => Arp(new[] { 587f, 740f }, 0.09f),
            "TurnSwitch" => Mix(Tone(0.18f, 740, 0.3f, decay: 14), Tone(0.18f, 1109, 0.15f, decay: 14)),
            "SafePathEntered" => Arp(new[] { 523f, 784f }, 0.1f),
            "Victory" => Arp(new[] { 523f, 659f, 784f, 1047f, 784f, 1047f }, 0.14f),
            "Loss" => Arp(new[] { 392f, 349f, 311f, 262f }, 0.18f),
            "BeforeMatchStart" => Arp(new[] { 330f, 392f, 494f }, 0.15f),
            "BGSound" => Pad(6f, new[] { 98f, 147f, 196f, 247f }, 0.08f),
            _ => Tone(0.1f, 660, 0.3f),
        };
    }

    /// <summary>
    /// A sine plus a quarter-strength octave, so the peak can reach about 1.1 times amp before
    /// fading. The decay is per second: 40 over 0.07 s leaves about 6% at the end. Vibrato is in
    /// cycles per second and bends the pitch by 3% either way.
    /// </summary>
    private static float[] Tone(float seconds, float hz, float amp, float decay = 6, float vibrato = 0)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = hz * (1 + (vibrato > 0 ? 0.03f * MathF.Sin(t * vibrato * 6.283f) : 0));
            // Adding up the phase step by step keeps the wave continuous while vibrato changes the
            // frequency.
            phase += 2 * Math.PI * f / Rate;
            s[i] = amp * Envelope(i, n) * MathF.Exp(-decay * t) * (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
        }
        return s;
    }

    /// <summary>
    /// The pitch moves by equal ratios in equal times, as the ear hears it: 300 to 700 Hz passes
    /// about 458 Hz halfway. Both frequencies must be above zero.
    /// </summary>
    private static float[] Sweep(float seconds, float from, float to, float amp)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            float f = from * MathF.Pow(to / from, k);
            phase += 2 * Math.PI * f / Rate;
            s[i] = amp * Envelope(i, n) * (float)Math.Sin(phase);
        }
        return s;
    }

    private static float[] Noise(float seconds, float amp)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var r = new Random(7);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            // Moving only a quarter of the way to each random value smooths the noise and dulls
            // its hiss; the result stays within -1 and 1.
            low += 0.25f * ((float)(r.NextDouble() * 2 - 1) - low);
            s[i] = amp * low * Envelope(i, n) * (1 - i / (float)n);
        }
        return s;
    }

    private static float[] Knock(float seconds, float hz)
    {
        var t = Tone(seconds, hz, 0.7f, decay: 45);
        var n = Noise(seconds, 0.4f);
        return Mix(t, n);
    }

    /// <summary>Dice tumbling in a cup: a run of short clicks at uneven gaps.</summary>
    private static float[] Rattle(float seconds, int clicks)
    {
        var s = new float[(int)(seconds * Rate)];
        var r = new Random(3);
        for (int c = 0; c < clicks; c++)
        {
            // Each click starts within the first 60% of its own slot, so clicks keep their order.
            // The 2000 samples held back leave room for the last click, which is about 1100 long;
            // a sound shorter than that, about 0.09 s, would give negative starts.
            int at = (int)((c + (float)r.NextDouble() * 0.6f) / clicks * (s.Length - 2000));
            var k = Knock(0.05f, 180 + r.Next(260));
            for (int i = 0; i < k.Length && at + i < s.Length; i++) s[at + i] += k[i] * 0.7f;
        }
        return s;
    }

    /// <summary>
    /// Notes start one step apart and last 1.2 steps, so each overlaps the next; the last rings for
    /// 2.5. Four notes at 0.08 s take 3 x 0.08 + 2.5 x 0.08 = 0.44 s. At least one note is
    /// required.
    /// </summary>
    private static float[] Arp(float[] notes, float step)
    {
        var parts = notes.Select((f, i) => Tone(step * (i == notes.Length - 1 ? 2.5f : 1.2f), f, 0.32f, decay: 9)).ToArray();
        int stepN = (int)(step * Rate);
        var s = new float[stepN * (notes.Length - 1) + parts[^1].Length];
        for (int i = 0; i < parts.Length; i++)
            for (int j = 0; j < parts[i].Length && i * stepN + j < s.Length; j++) s[i * stepN + j] += parts[i][j];
        return s;
    }

    /// <summary>A soft chord that loops without a click (whole cycles, slow swell).</summary>
    private static float[] Pad(float seconds, float[] chord, float amp)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            foreach (var f in chord)
            {
                // Rounds to a whole number of cycles per loop: 110.3 Hz over 4 s is 441.2 cycles,
                // which becomes 441, or 110.25 Hz.
                float fr = MathF.Round(f * seconds) / seconds;
                v += MathF.Sin(t * fr * MathF.PI * 2);
            }
            // The swell runs through one cycle between 0.5 and 1 and is 0.75 at both ends, so the
            // loudness also meets at the loop point.
            float swell = 0.75f + 0.25f * MathF.Sin(t / seconds * MathF.PI * 2);
            s[i] = amp * swell * v / chord.Length;
        }
        return s;
    }

    private static float[] Silence(float seconds) => new float[(int)(seconds * Rate)];

    private static float[] Concat(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Samples are added without scaling, so the parts' amplitudes must leave headroom: 0.5 and
    /// 0.35 can reach 0.85. The shorter part counts as silence past its end.
    /// </summary>
    private static float[] Mix(float[] a, float[] b)
    {
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < s.Length; i++) s[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
        return s;
    }

    private static float Envelope(int i, int n)
    {
        // The fade is 110 samples, about 5 ms, at each end, which stops a click where the sound
        // starts or ends abruptly. Short sounds use a quarter of their length instead; below four
        // samples that is zero, and the early return avoids dividing by it.
        int fade = Math.Min(n / 4, Rate / 200);
        if (fade <= 0) return 1;
        if (i < fade) return i / (float)fade;
        if (i > n - fade) return (n - i) / (float)fade;
        return 1;
    }
}
