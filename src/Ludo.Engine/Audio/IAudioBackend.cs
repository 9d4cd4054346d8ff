namespace Ludo.Engine;

/// <summary>What a sound back end offers: start a clip, once or looping.</summary>
public interface IAudioBackend
{
    IAudioVoice Play(AudioClip clip, bool loop, float volume);

    /// <summary>Called once per frame (streams are fed here).</summary>
    void Update(float dt);
}
