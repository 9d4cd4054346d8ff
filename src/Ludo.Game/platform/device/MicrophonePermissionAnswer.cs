namespace Ludo.Game.Platform.Device;

/// <summary>What the player answered to the microphone (record-audio) permission request.</summary>
public enum MicrophonePermissionAnswer
{
    Granted = 0,
    Denied = 1,

    /// <summary>Refused, and the player asked not to be asked again.</summary>
    DeniedAndDontAskAgain = 2,
}
