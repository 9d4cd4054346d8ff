using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>
/// The app-wide audio service: one looping music track, one-shot and looping effects and an ambience
/// loop, each on its own source, switched by the "IsBg", "IsSFX" and "IsAmbience" preferences (read
/// fresh at every use). Music and effects count as on until the settings screen has written them.
/// The board reaches it through <see cref="SoundServices"/>.
/// </summary>
public class SoundManager : Behaviour, ISoundService
{
    private const float ButtonVolume = 0.6f;

    private static SoundManager? _instance;
    static SoundManager() => EngineLoop.RunStarted += static () => _instance = null;

    public AudioSource? MusicAudioSource;
    public AudioSource? SFXAudioSource;
    public AudioSource? AmbienceAudioSource;

    public AudioClip? click;
    public AudioClip? TitleSound;
    public AudioClip? buttonDown;
    public AudioClip? buttonUp;
    public AudioClip? LobbyBGMusic;

    public static SoundManager? Instance => _instance;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
        SoundServices.Current = this;
    }

    /// <summary>Builds the service with its three sources and the game's own synthesised clips.</summary>
    public static SoundManager Create()
    {
        var go = new GameObject(nameof(SoundManager));
        AudioSource Source(string name, bool loop)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            var s = child.AddComponent<AudioSource>();
            s.loop = loop;
            return s;
        }
        var music = Source("Music", true);
        var sfx = Source("SFX", false);
        var ambience = Source("Ambience", true);
        ambience.clip = SynthClips.Ambience();
        ambience.volume = 0;
        var manager = go.AddComponent<SoundManager>();
        manager.MusicAudioSource = music;
        manager.SFXAudioSource = sfx;
        manager.AmbienceAudioSource = ambience;
        manager.click = SynthClips.Click();
        manager.TitleSound = SynthClips.Title();
        manager.buttonDown = SynthClips.ButtonDown();
        manager.buttonUp = SynthClips.ButtonUp();
        manager.LobbyBGMusic = SynthClips.LobbyMusic();
        return manager;
    }

    // ----- settings -----

    public bool IsMusicEnable => PlayerPrefs.GetInt(PrefKeys.IsMusic, 1, 0, 1) != 0;

    public bool IsSFXEnable => PlayerPrefs.GetInt(PrefKeys.IsSfx, 1, 0, 1) != 0;

    /// <summary>Effects switched on; an install whose settings were never written counts as on.</summary>
    public bool IsSFX() => PlayerPrefs.GetInt(PrefKeys.IsSfx, 1, 0, 1) == 1;

    public bool IsAmbience() => PlayerPrefs.GetInt(PrefKeys.IsAmbience, 0, 0, 1) == 1;

    public void EnableSFX() => PlayerPrefs.SetInt(PrefKeys.IsSfx, 1);

    public void DisableSFX() => PlayerPrefs.SetInt(PrefKeys.IsSfx, 0);

    public void EnableAmbience() => PlayerPrefs.SetInt(PrefKeys.IsAmbience, 1);

    public void DisableAmbience()
    {
        PlayerPrefs.SetInt(PrefKeys.IsAmbience, 0);
        StopAmbience();
    }

    // ----- music -----

    /// <summary>Unmutes the music when it is switched on (an unwritten setting counts as on).</summary>
    public void EnableMusic()
    {
        if (PlayerPrefs.GetInt(PrefKeys.IsMusic, 1, 0, 1) == 1 && MusicAudioSource != null) MusicAudioSource.mute = false;
    }

    /// <summary>Mutes the music; the track keeps running so it continues where it is.</summary>
    public void DisableMusic()
    {
        if (MusicAudioSource != null) MusicAudioSource.mute = true;
    }

    public void StopMusic() => DisableMusic();

    /// <summary>Mutes the music while a video or a full-window ad plays; true when it was playing, so the caller unmutes it after.</summary>
    public static bool MuteForVideo()
    {
        if (Instance is not { IsMusicEnable: true } sound) return false;
        sound.DisableMusic();
        return true;
    }

    public void PlayMusic(AudioClip? clip, float volume)
    {
        Debug.Log("PlayMusic clip name : " + clip?.name);
        if (clip is null)
        {
            Debug.Log("clip==null");
            return;
        }
        if (MusicAudioSource == null) return;
        MusicAudioSource.Stop();
        MusicAudioSource.clip = clip;
        MusicAudioSource.loop = true;
        MusicAudioSource.Play();
        MusicAudioSource.volume = volume;
        if (IsMusicEnable) EnableMusic();
        else MusicAudioSource.mute = true;
        Debug.Log("PlayMusic successfully");
    }

    // ----- effects -----

    public void PlaySFX(AudioClip? clip)
    {
        if (clip is null)
        {
            Debug.LogError(" clip was null PlaySFX clip name : ");
            return;
        }
        if (IsSFXEnable && SFXAudioSource != null) SFXAudioSource.PlayOneShot(clip);
    }

    public void PlaySFX(AudioClip? clip, float delay)
    {
        if (clip is null || !IsSFX() || SFXAudioSource == null) return;
        SFXAudioSource.volume = VolumeFor(clip);
        StartCoroutine(After(delay, () => SFXAudioSource?.PlayOneShot(clip)));
    }

    /// <summary>Plays the clip when effects are on, and in every case calls back after a third of its length plus the delay.</summary>
    public void PlaySFX(AudioClip? clip, Action? callback, float delay)
    {
        if (clip is null) return;
        if (SFXAudioSource != null)
        {
            SFXAudioSource.volume = VolumeFor(clip);
            if (IsSFX()) SFXAudioSource.PlayOneShot(clip);
        }
        if (callback is not null) StartCoroutine(After(clip.length / 3f + delay, callback));
    }

    public void playBtnSound() => PlaySFX(click);

    public void PlayLoopSound(AudioClip? clip, float volume)
    {
        if (!IsSFXEnable)
        {
            Debug.Log("sound is disable");
            return;
        }
        if (clip is null)
        {
            Debug.Log("clip==null");
            return;
        }
        if (SFXAudioSource == null) return;
        SFXAudioSource.clip = clip;
        SFXAudioSource.loop = true;
        SFXAudioSource.volume = volume;
        SFXAudioSource.Play();
        if (MusicAudioSource != null) MusicAudioSource.volume = 0.1f;
    }

    public void StopLoopSound()
    {
        if (SFXAudioSource != null)
        {
            SFXAudioSource.Stop();
            SFXAudioSource.clip = null;
            SFXAudioSource.loop = false;
        }
        if (MusicAudioSource != null) MusicAudioSource.volume = 1f;
    }

    // ----- ambience -----

    public void PlayAmbience()
    {
        if (!IsAmbience() || AmbienceAudioSource == null) return;
        var source = AmbienceAudioSource;
        source.Play();
        Tween.Value(gameObject, 0f, 0.6f, 2f).SetOnUpdate(v => source.volume = v);
    }

    public void StopAmbience()
    {
        if (AmbienceAudioSource == null) return;
        var source = AmbienceAudioSource;
        Tween.Value(gameObject, 0.6f, 0f, 1f).SetOnUpdate(v => source.volume = v).SetOnComplete(source.Stop);
    }

    public void Mute() => SetMute(true);

    public void Resume() => SetMute(false);

    private void SetMute(bool muted)
    {
        if (MusicAudioSource != null) MusicAudioSource.mute = muted;
        if (SFXAudioSource != null) SFXAudioSource.mute = muted;
        if (AmbienceAudioSource != null) AmbienceAudioSource.mute = muted;
    }

    // ----- life cycle -----

    protected override void Start() => SetSound();

    private void SetSound()
    {
        Debug.Log("SetSound , IsMusicEnable : " + IsMusicEnable + ",  IsSFXEnable : " + IsSFXEnable);
        if (IsMusicEnable) EnableMusic();
        else StopMusic();
        PlaySFX(TitleSound, 0.6f);
    }

    private float VolumeFor(AudioClip clip) =>
        ReferenceEquals(clip, buttonDown) || ReferenceEquals(clip, buttonUp) ? ButtonVolume : 1f;

    private static IEnumerator After(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        action();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        if (ReferenceEquals(SoundServices.Current, this)) SoundServices.Current = null!;
    }
}
