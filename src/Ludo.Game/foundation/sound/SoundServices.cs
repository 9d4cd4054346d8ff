using Ludo.Engine;

namespace Ludo.Game.Foundation.Sound;

/// <summary>
/// Where the board finds the sound service. Until the app's sound manager registers itself here,
/// effects are silent and call-backs still arrive, so nothing waits on a sound that never plays.
/// </summary>
public static class SoundServices
{
    private static ISoundService s_current = new Silent();

    // The sound manager of each run registers itself; until it does, a run is silent.
    static SoundServices() => EngineLoop.RunStarted += static () => s_current = new Silent();

    public static ISoundService Current
    {
        get => s_current;
        set => s_current = value ?? new Silent();
    }

    private sealed class Silent : ISoundService
    {
        public void PlaySFX(AudioClip? clip) { }

        public void PlaySFX(AudioClip? clip, Action? callback, float delay)
        {
            if (callback is null) return;
            float wait = (clip?.length ?? 0f) / 3f + delay;
            if (wait <= 0) callback();
            else Tween.DelayedCall(wait, callback);
        }
    }
}
