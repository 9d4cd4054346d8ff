/*
 * Registers itself as the current sound service while it lives and plays clips on its own audio
 * source.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Previews;

/// <summary>A stand-in sound service for scenes without the app's sound manager: one-shots on this object's audio source.</summary>
public class PreviewSound : Behaviour, ISoundService
{
    private AudioSource? _source;

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        SoundServices.Current = this;
    }

    protected override void OnDestroy()
    {
        // Leaves the slot alone if another service has taken it since.
        if (ReferenceEquals(SoundServices.Current, this)) SoundServices.Current = null!;
    }

    public void PlaySFX(AudioClip? clip)
    {
        if (clip is not null && _source is not null) _source.PlayOneShot(clip, 0.6f);
    }

    public void PlaySFX(AudioClip? clip, Action? callback, float delay)
    {
        PlaySFX(clip);
        // A missing clip counts as length 0, so the callback still comes; a 1.5 second clip with a
        // delay of 0.2 calls back after 0.7.
        if (callback is not null) Tween.DelayedCall(gameObject, (clip?.length ?? 0) / 3f + delay, callback);
    }
}
