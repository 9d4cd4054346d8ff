/*
 * Starts voices through Audio.Backend and keeps them: one replaceable voice for the main clip and
 * a list for one-shots. Setting volume or mute pushes a newly computed level to all of these
 * voices. Disabling stops the main voice alone, while destroying stops the one-shots too.
 */
namespace Ludo.Engine;

/// <summary>
/// Plays clips at its object: one main clip (music, a looping effect) with loop, volume and mute,
/// and any number of overlapping one-shots.
/// </summary>
public class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    /// <summary>
    /// The scale stays beside its voice so that ApplyVolume can work out the level again.
    /// </summary>
    private readonly List<(IAudioVoice voice, float scale)> _oneShots = new();
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool isPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds into the main clip.</summary>
    public float time => _voice?.Time ?? 0f;

    /// <summary>
    /// With volume 0.5, scale 0.5 and master volume 0.8 this gives 0.2; mute gives 0 and leaves
    /// _volume untouched.
    /// </summary>
    private float Effective(float scale = 1f) => _mute ? 0f : _volume * scale * Audio.MasterVolume;

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !isPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var (v, _) in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    public void Play()
    {
        // Stopping first keeps the old voice from playing on with nothing referring to it. It also
        // leaves _voice null if the clip is missing or the back end throws.
        Stop();
        if (clip is null) return;
        try { _voice = Audio.Backend.Play(clip, loop, Effective()); }
        catch (Exception e) { Debug.LogWarning($"Sound '{clip.name}' could not play: {e.Message}"); }
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Plays a clip over whatever is playing; several can overlap.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        // Finished voices are dropped here, before each new one-shot, so the list does not grow
        // with every sound played.
        _oneShots.RemoveAll(o => !o.voice.IsPlaying);
        try { _oneShots.Add((Audio.Backend.Play(oneShot, false, Effective(volumeScale)), volumeScale)); }
        catch (Exception e) { Debug.LogWarning($"Sound '{oneShot.name}' could not play: {e.Message}"); }
    }

    public int OneShotsPlaying => _oneShots.Count(o => o.voice.IsPlaying);

    private void ApplyVolume()
    {
        _voice?.SetVolume(Effective());
        foreach (var (v, s) in _oneShots) v.SetVolume(Effective(s));
    }
}
