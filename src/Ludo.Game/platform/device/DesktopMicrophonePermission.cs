using Ludo.Engine;

namespace Ludo.Game.Platform.Device;

/// <summary>
/// The desktop's microphone permission: a desktop program may always record, so the answer is a setting.
/// It is the environment variable <see cref="SettingName"/> ("granted", the default; "denied"; "never" for
/// a refusal with don't-ask-again), read when the stand-in is made; a test sets <see cref="Answer"/>.
/// A value it does not know is logged and counts as granted.
/// </summary>
public sealed class DesktopMicrophonePermission : IMicrophonePermission
{
    public const string SettingName = "LUDO_MICROPHONE";

    public MicrophonePermissionAnswer Answer { get; set; }

    /// <summary>How many times the player was asked.</summary>
    public int Requests { get; private set; }

    public DesktopMicrophonePermission() : this(Environment.GetEnvironmentVariable(SettingName)) { }

    public DesktopMicrophonePermission(string? setting) => Answer = Parse(setting);

    public static MicrophonePermissionAnswer Parse(string? setting)
    {
        switch ((setting ?? "").Trim().ToLowerInvariant())
        {
            case "":
            case "granted":
                return MicrophonePermissionAnswer.Granted;
            case "denied":
                return MicrophonePermissionAnswer.Denied;
            case "never":
                return MicrophonePermissionAnswer.DeniedAndDontAskAgain;
            default:
                Debug.LogError(SettingName + " is '" + setting + "': not granted, denied or never; the microphone counts as granted");
                return MicrophonePermissionAnswer.Granted;
        }
    }

    public bool IsGranted => Answer == MicrophonePermissionAnswer.Granted;

    public void Request(Action<MicrophonePermissionAnswer> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        Requests++;
        answered(Answer);
    }
}
