using RL = Raylib_cs.Raylib;

namespace Ludo.Engine.Raylib;

/// <summary>Opens the sound device when there is one; without one the game is silent, never broken.</summary>
internal static class RaylibAudio
{
    public static bool Ready { get; private set; }

    public static void TryStart()
    {
        try
        {
            RL.InitAudioDevice();
            Ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Ready = false;
            Debug.LogWarning($"No sound device: {e.Message}");
        }
        if (!Ready)
        {
            Debug.LogWarning("No sound device; playing silently");
            return;
        }
        s_backend = new RaylibAudioBackend();
        Audio.Backend = s_backend;
    }

    private static RaylibAudioBackend? s_backend;

    public static void Stop()
    {
        if (!Ready) return;
        s_backend?.Shutdown();
        s_backend = null;
        RL.CloseAudioDevice();
        Ready = false;
    }
}
