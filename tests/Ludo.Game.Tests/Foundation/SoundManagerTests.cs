/*
 * Checks SoundManager: the title sound, effects, music, ambience and the stored on/off switches,
 * plus the clips that scene components hold. Start prepares the preferences a previous run would
 * have left and then starts the host, because the service reads them when it comes up. What was
 * played is read from f.Audio.Started, a list of clip names in the order they began, or from the
 * state of the audio sources. Time passes only when a test advances the host.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Tests.Foundation;

public class SoundManagerTests
{
    /// <summary>
    /// A null argument leaves that switch unwritten, which is how a fresh install looks. The caller
    /// disposes of the returned host.
    /// </summary>
    private static FoundationHost Start(int? sfx = null, int? music = null)
    {
        // The settings as a previous run left them, before the sound service starts.
        var dir = Directory.CreateTempSubdirectory("ludo-sound-").FullName;
        if (sfx is not null || music is not null)
        {
            // A short-lived host is needed to write the preferences. It is closed at the end of
            // this block, before the real one opens the same directory.
            using var setup = HeadlessHost.Start(dataDir: dir);
            if (sfx is { } s) PlayerPrefs.SetInt(PrefKeys.IsSfx, s);
            if (music is { } m) PlayerPrefs.SetInt(PrefKeys.IsMusic, m);
            PlayerPrefs.Save();
        }
        return new FoundationHost(dataDir: dir);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_title_sound_plays_at_start_unless_effects_were_switched_off(int? sfx, bool plays)
    {
        using var f = Start(sfx);
        // The title sound is delayed: it must not have begun at 0.5 s and must have by 0.7 s.
        f.Host.Advance(0.5f);
        Assert.DoesNotContain("TitleSound", f.Audio.Started);
        f.Host.Advance(0.2f);
        Assert.Equal(plays, f.Audio.Started.Contains("TitleSound"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Music_plays_unmuted_unless_it_was_switched_off(int? music, bool muted)
    {
        using var f = Start(music: music);
        var sound = SoundManager.Instance!;
        sound.PlayMusic(sound.LobbyBGMusic, 1f);
        // The music runs in each case, even when switched off; only the mute flag depends on the
        // setting.
        Assert.True(sound.MusicAudioSource!.isPlaying);
        Assert.True(sound.MusicAudioSource.loop);
        Assert.Equal(muted, sound.MusicAudioSource.mute);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-2)]
    public void A_switch_stored_as_something_else_than_on_or_off_is_logged_and_read_as_on_by_every_reader(int stored)
    {
        using var f = Start(sfx: stored, music: stored);
        var sound = SoundManager.Instance!;
        // Reads the switch through the property and through the method, since both have to agree
        // on a value such as 5 or -2.
        Assert.True(sound.IsSFXEnable);
        Assert.True(sound.IsSFX());
        Assert.True(sound.IsMusicEnable);
        sound.PlayMusic(sound.LobbyBGMusic, 1f);
        Assert.False(sound.MusicAudioSource!.mute);
        // The odd value is also replaced by 1 in the preferences, so the next run finds a proper
        // one.
        Assert.Equal((1, 1), (PlayerPrefs.GetInt(PrefKeys.IsSfx), PlayerPrefs.GetInt(PrefKeys.IsMusic)));
        // Exactly one error per key, although the switch was read several times by now.
        Assert.Single(f.Host.Errors, e => e.Contains($"'{PrefKeys.IsSfx}'"));
        Assert.Single(f.Host.Errors, e => e.Contains($"'{PrefKeys.IsMusic}'"));
    }

    [Fact]
    public void On_a_fresh_install_every_kind_of_effect_plays()
    {
        using var f = Start();
        var sound = SoundManager.Instance!;
        // Lets the delayed title sound begin first, so that clearing the list removes it and it
        // cannot turn up among the effects below.
        f.Host.Advance(1f);
        f.Audio.Started.Clear();
        bool called = false;
        sound.playBtnSound();
        sound.PlaySFX(sound.buttonDown, 0.2f);
        sound.PlaySFX(sound.buttonUp, () => called = true, 0f);
        f.Host.Advance(0.3f);
        // The order is that of starting, not of calling: buttonDown was asked for second but waits
        // 0.2 s, while buttonUp has no delay.
        Assert.Equal(new[] { "click", "buttonUp", "buttonDown" }, f.Audio.Started);
        Assert.True(called);
    }

    [Fact]
    public void With_effects_off_the_callback_form_is_silent_but_still_calls_back_after_a_third_of_the_clip_plus_the_delay()
    {
        using var f = Start(sfx: 0);
        var sound = SoundManager.Instance!;
        var clip = AudioClip.Create("roll", new float[22050 * 3 / 2], 1, 22050); // 1.5 s
        bool called = false;
        f.Host.Advance(1f);
        // The callback is due after 1.5 / 3 + 0.5 = 1.0 s, so it is still missing at 0.95 s and
        // has come by 1.05 s.
        sound.PlaySFX(clip, () => called = true, 0.5f);
        f.Host.Advance(0.95f);
        Assert.False(called);
        f.Host.Advance(0.1f);
        Assert.True(called);
        Assert.DoesNotContain("roll", f.Audio.Started);
    }

    [Fact]
    public void A_looping_effect_ducks_the_music_and_stopping_it_restores_the_music_even_without_a_loop()
    {
        using var f = Start();
        var sound = SoundManager.Instance!;
        sound.PlayMusic(sound.LobbyBGMusic, 1f);
        sound.PlayLoopSound(sound.click, 0.8f);
        // The music drops from 1 to 0.1 while the loop runs, so that the effect stands out.
        Assert.Equal(0.1f, sound.MusicAudioSource!.volume, 3);
        Assert.True(sound.SFXAudioSource!.loop);
        sound.StopLoopSound();
        Assert.Equal(1f, sound.MusicAudioSource.volume, 3);
        Assert.Null(sound.SFXAudioSource.clip);
        // Stopping with no loop running must be harmless and leave the music at its full volume.
        sound.StopLoopSound();
        Assert.Equal(1f, sound.MusicAudioSource.volume, 3);

        sound.DisableSFX();
        // A volume that is neither the ducked nor the restored one shows that a loop refused with
        // effects off leaves the music alone.
        sound.MusicAudioSource.volume = 0.7f;
        sound.PlayLoopSound(sound.click, 0.8f);
        Assert.Contains(f.Host.Log, l => l.text == "sound is disable");
        Assert.Equal(0.7f, sound.MusicAudioSource.volume, 3);
    }

    [Fact]
    public void Switching_music_off_keeps_the_track_running_muted_and_switching_on_continues_it()
    {
        using var f = Start();
        var sound = SoundManager.Instance!;
        sound.PlayMusic(sound.LobbyBGMusic, 1f);
        f.Host.Advance(1f);
        sound.DisableMusic();
        f.Host.Advance(1f);
        Assert.True(sound.MusicAudioSource!.isPlaying);
        Assert.True(sound.MusicAudioSource.mute);
        // Taken after a second of muted playing. No frame passes before the comparison, so an
        // equal time means that the track was neither restarted nor moved.
        float at = sound.MusicAudioSource.time;
        sound.EnableMusic();
        Assert.False(sound.MusicAudioSource.mute);
        Assert.Equal(at, sound.MusicAudioSource.time);
    }

    [Fact]
    public void Ambience_plays_only_when_switched_on_and_fades_in()
    {
        using var f = Start();
        var sound = SoundManager.Instance!;
        // Ambience is off by default, unlike effects and music, so this first call does nothing.
        sound.PlayAmbience();
        Assert.False(sound.AmbienceAudioSource!.isPlaying);
        sound.EnableAmbience();
        sound.PlayAmbience();
        f.Host.Advance(1f);
        // The fade is about half way after 1 s, near 0.3, and has reached 0.6 by 2.1 s.
        Assert.InRange(sound.AmbienceAudioSource.volume, 0.2f, 0.4f);
        f.Host.Advance(1.1f);
        Assert.Equal(0.6f, sound.AmbienceAudioSource.volume, 2);
        sound.DisableAmbience();
        // Switching off fades out as well, so the source is checked only after that time.
        f.Host.Advance(1.1f);
        Assert.False(sound.AmbienceAudioSource.isPlaying);
    }

    [Fact]
    public void The_board_reaches_the_sound_service_through_its_interface()
    {
        using var f = Start();
        Assert.Same(SoundManager.Instance, SoundServices.Current);
        var sound = SoundManager.Instance!;
        // A clip can exist and still hold nothing audible, so at least one sample has to exceed
        // 0.05 in size.
        Assert.All(new[] { sound.click, sound.TitleSound, sound.buttonDown, sound.buttonUp, sound.LobbyBGMusic },
            c => Assert.True(c!.length > 0 && c.Samples.Any(s => MathF.Abs(s) > 0.05f), c.name + " is silent"));
        Assert.InRange(sound.LobbyBGMusic!.length, 8f, 30f);
    }

    public static TheoryData<string> Scenes()
    {
        // Registering the scenes is done under a host here, and the names are copied before it
        // closes.
        using (HeadlessHost.Start(540, 960))
        {
            GameScenes.RegisterAll();
            return new TheoryData<string>(SceneManager.RegisteredScenes.Order(StringComparer.Ordinal));
        }
    }

    // A sound field that the scene never sets is a silent moment and an error line each time it plays.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_sound_a_scene_s_components_hold_is_set(string scene)
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        host.LoadScene(scene);
        // Gives components time to create objects and fill their fields after the load, so that
        // only those still empty are reported.
        host.Advance(3f);
        // Inactive objects count too, since a closed popup may play its sound later. Reflection
        // finds public instance fields, inherited ones included, declared exactly as AudioClip; a
        // private field or an array of clips is not seen. AudioSource is left out because an idle
        // source may well have no clip.
        var unset = GameObject.FindObjectsOfType<Behaviour>(includeInactive: true)
            .Where(b => b is not AudioSource)
            .SelectMany(b => b.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
                .Where(f => f.FieldType == typeof(AudioClip) && f.GetValue(b) is null)
                .Select(f => b.gameObject.name + ": " + b.GetType().Name + "." + f.Name))
            .Distinct().ToList();
        Assert.True(unset.Count == 0, scene + ":\n" + string.Join("\n", unset));
    }
}
