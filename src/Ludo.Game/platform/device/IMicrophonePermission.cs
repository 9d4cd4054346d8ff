namespace Ludo.Game.Platform.Device;

/// <summary>The runtime permission to record audio (voice chat).</summary>
public interface IMicrophonePermission
{
    /// <summary>True when recording is already allowed.</summary>
    bool IsGranted { get; }

    /// <summary>Asks the player; the answer comes on the main thread.</summary>
    void Request(Action<MicrophonePermissionAnswer> answered);
}
