namespace Ludo.Engine;

/// <summary>One clip playing on the back end.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; }

    void SetVolume(float volume);

    void Pause();

    void Resume();

    void Stop();
}
