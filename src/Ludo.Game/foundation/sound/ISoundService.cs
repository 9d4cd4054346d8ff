using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>
/// What the board needs of the app's sound service: one-shot effects, and one that calls back when it
/// has played (the seats continue after the dice and capture sounds).
/// </summary>
public interface ISoundService
{
    void PlaySFX(AudioClip? clip);

    void PlaySFX(AudioClip? clip, Action? callback, float delay);
}
