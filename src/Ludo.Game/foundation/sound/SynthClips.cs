using System.Collections.Concurrent;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>
/// The app's own sounds, synthesised at start: soft clicks, a bright title chime, a gentle looping
/// menu tune and a quiet ambience bed. Deterministic, so every run sounds the same.
/// </summary>
internal static class SynthClips
{
    public const int Rate = 22050;

    // Every run makes the same sounds, so each is synthesised once per process; each clip gets its own copy.
    // A sound asked for while another thread synthesises it waits for that one instead of making it twice.
    private static readonly ConcurrentDictionary<string, Lazy<float[]>> s_samples = new();

    /// <summary>
    /// Synthesises every sound on a thread-pool thread, so that the first scene's sound manager takes
    /// them ready-made instead of making them on the main thread before the first frame.
    /// </summary>
    public static Task Prepare() => Task.Run(static () =>
    {
        Click();
        ButtonDown();
        ButtonUp();
        Title();
        QuestComplete();
        LevelUp();
        LobbyMusic();
        Ambience();
    });

    public static AudioClip Click() => Make("click", 0.07f, (t, i) =>
        Sine(1350, t) * Env(t, 0.002f, 0.035f) * 0.55f + Sine(2700, t) * Env(t, 0.001f, 0.012f) * 0.2f);

    public static AudioClip ButtonDown() => Make("buttonDown", 0.09f, (t, i) =>
        Sine(Sweep(620, 440, t, 0.09f), t) * Env(t, 0.003f, 0.05f) * 0.6f);

    public static AudioClip ButtonUp() => Make("buttonUp", 0.09f, (t, i) =>
        Sine(Sweep(480, 760, t, 0.09f), t) * Env(t, 0.003f, 0.05f) * 0.6f);

    /// <summary>A rising C major chime, each note a little bell.</summary>
    public static AudioClip Title() => Bells("TitleSound", 1.3f, 0.12f, 0.22f, 0.45f, 0.32f, Note(72), Note(76), Note(79), Note(84));

    /// <summary>A short two-bell "done" (G then C above), lighter than the title chime.</summary>
    public static AudioClip QuestComplete() => Bells("questnotification", 0.7f, 0.11f, 0.16f, 0.3f, 0.3f, Note(79), Note(84));

    /// <summary>A quick rising fanfare (C E G C E) that rings on its top note.</summary>
    public static AudioClip LevelUp() => Bells("LevelUpSound", 1.2f, 0.08f, 0.14f, 0.5f, 0.26f, Note(72), Note(76), Note(79), Note(84), Note(88));

    // Bells struck one after another, <paramref name="step"/> seconds apart; the last rings longest.
    private static AudioClip Bells(string name, float length, float step, float ring, float lastRing, float gain, params float[] notes) =>
        Make(name, length, (t, i) =>
        {
            float s = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                float start = n * step;
                if (t < start) break;
                s += Bell(notes[n], t - start, n == notes.Length - 1 ? lastRing : ring);
            }
            return s * gain;
        });

    /// <summary>
    /// Four bars at 100 beats a minute over C - G - Am - F: a soft pad, a plucked arpeggio in eighths
    /// and a round bass on the beats. Every note ends inside its bar, so the loop joins without a click.
    /// </summary>
    public static AudioClip LobbyMusic()
    {
        const float beat = 0.6f, bar = beat * 4;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } };
        int[] bass = { 36, 43, 45, 41 };
        int[] arpeggio = { 0, 1, 2, 1, 0, 1, 2, 3 };
        var clip = Make("LobbyBGMusic", bar * 4, (t, i) =>
        {
            int b = Math.Min(3, (int)(t / bar));
            float tb = t - b * bar;
            var chord = chords[b];
            float pad = 0;
            foreach (var n in chord) pad += Sine(Note(n), t) + 0.3f * Sine(Note(n) * 2, t);
            pad *= Env(tb, 0.35f, 0, sustainUntil: bar - 0.4f, release: 0.35f) * 0.07f;
            int step = (int)(tb / (beat / 2));
            float ts = tb - step * (beat / 2);
            int degree = arpeggio[step % arpeggio.Length];
            int midi = degree == 3 ? chord[0] + 12 : chord[degree] + 12;
            float pluck = Bell(Note(midi), ts, 0.18f) * 0.16f;
            float tq = tb % beat;
            float low = (Sine(Note(bass[b]), t) + 0.4f * Sine(Note(bass[b]) * 2, t)) * Env(tq, 0.01f, 0.3f) * 0.22f;
            return pad + pluck + low;
        });
        clip.Stream = true;
        return clip;
    }

    /// <summary>A quiet, slowly breathing bed of filtered noise; its ends cross-fade so it loops smoothly.</summary>
    public static AudioClip Ambience() => Clip("Ambience", AmbienceSamples);

    private static float[] AmbienceSamples()
    {
        const float length = 6f;
        int count = (int)(length * Rate);
        var rnd = new Random(7);
        var noise = new float[count];
        float lp = 0, lp2 = 0;
        for (int i = 0; i < count; i++)
        {
            lp += 0.04f * ((float)(rnd.NextDouble() * 2 - 1) - lp);
            lp2 += 0.04f * (lp - lp2);
            noise[i] = lp2;
        }
        var samples = new float[count];
        int fade = Rate / 2;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float breath = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * t / length);
            float v = noise[i];
            if (i < fade) v = v * (i / (float)fade) + noise[count - fade + i] * (1 - i / (float)fade);
            samples[i] = v * breath * 2.2f;
        }
        return samples;
    }

    // ----- building blocks -----

    private static AudioClip Make(string name, float seconds, Func<float, int, float> sample) => Clip(name, () =>
    {
        int count = (int)(seconds * Rate);
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = Math.Clamp(sample(i / (float)Rate, i), -1f, 1f);
        return s;
    });

    private static AudioClip Clip(string name, Func<float[]> synthesise) =>
        AudioClip.Create(name, (float[])s_samples.GetOrAdd(name, _ => new Lazy<float[]>(synthesise)).Value.Clone(), 1, Rate);

    private static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Sine(float freq, float t) => MathF.Sin(2 * MathF.PI * freq * t);

    private static float Sweep(float from, float to, float t, float length) => from + (to - from) * Math.Clamp(t / length, 0, 1) * 0.5f;

    /// <summary>Attack then exponential decay; with a sustain, held until <paramref name="sustainUntil"/> and released.</summary>
    private static float Env(float t, float attack, float decay, float sustainUntil = -1, float release = 0)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        if (sustainUntil >= 0)
        {
            if (t < sustainUntil) return 1;
            return release <= 0 ? 0 : Math.Max(0, 1 - (t - sustainUntil) / release);
        }
        return MathF.Exp(-(t - attack) / Math.Max(0.0001f, decay));
    }

    private static float Bell(float freq, float t, float decay) =>
        (Sine(freq, t) + 0.35f * Sine(freq * 2.01f, t) + 0.12f * Sine(freq * 3.02f, t)) * Env(t, 0.004f, decay);
}
