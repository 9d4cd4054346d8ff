/*
 * Plays generated tones on the headless host's simulated clock and checks when an AudioSource
 * counts as playing, then sends a clip through WAV bytes and back. Nothing here waits in real
 * time: host.Advance moves the clock by the seconds given.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// A sine at half amplitude, 8000 samples to the second, so 0.5 s gives 4000 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1, 8000);

    [Fact]
    public void Clips_play_for_their_length_loops_keep_going_and_one_shots_overlap()
    {
        using var host = HeadlessHost.Start();
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        var music = Tone("music", 1f);
        Assert.Equal(1f, music.length, 3);

        source.clip = music;
        source.loop = true;
        source.Play();
        source.PlayOneShot(Tone("dice", 0.5f));
        source.PlayOneShot(Tone("step", 0.25f));
        Assert.Equal(2, source.OneShotsPlaying);
        // At 0.4 s the 0.25 s step has ended and the 0.5 s dice has not; at 2.4 s both are over.
        host.Advance(0.4f);
        Assert.Equal(1, source.OneShotsPlaying);
        host.Advance(2f);
        Assert.True(source.isPlaying);   // the loop goes on past its length
        Assert.Equal(0, source.OneShotsPlaying);

        source.loop = false;
        source.Play();
        host.Advance(1.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_wav_round_trips_and_a_broken_one_is_reported_as_none()
    {
        using var host = HeadlessHost.Start();
        var clip = Tone("t", 0.1f);
        var back = AudioClip.FromWav(clip.ToWav(), "t");
        Assert.NotNull(back);
        Assert.Equal(clip.samples, back!.samples);
        // Compared to three decimals, which leaves room for rounding in the WAV's samples.
        Assert.Equal(clip.Samples[10], back.Samples[10], 3);
        Assert.Null(AudioClip.FromWav(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "junk"));
        Assert.Contains(host.Errors, e => e.Contains("junk"));
    }
}
