using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>Plays two clips through the sound service, to try them out.</summary>
public class SoundTesting : Behaviour
{
    public AudioClip? clip1;
    public AudioClip? clip2;

    public void PlaySound()
    {
        Debug.Log("PlaySoundPlaySound");
        SoundManager.Instance?.PlaySFX(clip1);
        SoundManager.Instance?.PlaySFX(clip2);
    }
}
