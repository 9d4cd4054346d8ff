namespace Ludo.Engine;

/// <summary>The sound back end in use and the master volume.</summary>
public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Master volume, 0 to 1, applied to every source.</summary>
    public static float MasterVolume { get; set; } = 1f;

    internal static void Update(float dt)
    {
        try { Backend.Update(dt); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
