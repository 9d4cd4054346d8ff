/*
 * Runs the microphone question from the button tap to the handled answer. OnAskPermissionClicked
 * shows a popup, PermissionPopUpButtonClick takes the choice, and RequestMicrophone passes the
 * platform's answer to OnAllow, OnDeny or OnDenyAndNeverAskAgain, which all lead back to the
 * create screen. While a popup is up, HidePermissionPopUp is registered as the back action, and
 * whatever closes the popup has to remove it again.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Device;

namespace Ludo.Game.Lobby.Private;

// The voice-chat permission: asked from its button, answered by the platform (a setting on the desktop).
public partial class PrivateModeHandler
{
    public const string NeverAskAgainKey = "NEVER_ASK_AGAIN";
    public const string VoiceChatTitle = "VOICE CHAT";

    /// <summary>The permission asked; the platform's when not set.</summary>
    public IMicrophonePermission? microphone;

    /// <summary>
    /// Resolved on each use, so a permission object set later takes effect at the next request.
    /// </summary>
    private IMicrophonePermission Microphone => microphone ?? MicrophonePermissionServices.Current;

    public void OnAskPermissionClicked()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePermissionPopUp);
        if (PopUpManager.Instance is not { } popups) return;
        // After a lasting denial the platform is not asked; this popup only informs, and its
        // button just closes it.
        if (PlayerPrefs.GetInt(NeverAskAgainKey, 0) != 0)
            popups.Show(Localization.Translate("key_voice_permission_manually_text"), Localization.Translate("key_ok"), _ =>
            {
                popups.Hide();
                BackButtonHandler.Instance.RemoveEvent(HidePermissionPopUp);
            }, PopupType.TEXT, VoiceChatTitle);
        else
            popups.Show(Localization.Translate("key_voice_permission_text"), "DENY", "ALLOW", PermissionPopUpButtonClick, PopupType.TEXT, VoiceChatTitle);
    }

    /// <summary>Button 2 (ALLOW) asks the platform; any other closes the question.</summary>
    public void PermissionPopUpButtonClick(int button)
    {
        // Closing comes first, so the popup and its back action are gone before the platform asks
        // or the create screen returns.
        HidePermissionPopUp();
        if (button == 2) RequestMicrophone();
        else EnablePrivateTableSelection();
    }

    public void HidePermissionPopUp()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveEvent(HidePermissionPopUp);
    }

    private void RequestMicrophone()
    {
        var mic = Microphone;
        if (mic.IsGranted)
        {
            Debug.Log("RECORD_AUDIO is already permitted!!");
            EnablePrivateTableSelection();
            return;
        }
        mic.Request(answer =>
        {
            switch (answer)
            {
                case MicrophonePermissionAnswer.Granted:
                    OnAllow();
                    break;
                case MicrophonePermissionAnswer.DeniedAndDontAskAgain:
                    OnDenyAndNeverAskAgain();
                    break;
                // A plain denial stores nothing, so a later tap puts the question again.
                default:
                    OnDeny();
                    break;
            }
        });
    }

    public void OnAllow()
    {
        EnablePrivateTableSelection();
        askPermissionButton?.SetActive(false);
    }

    public void OnDeny() => EnablePrivateTableSelection();

    public void OnDenyAndNeverAskAgain()
    {
        // Kept in PlayerPrefs, so later taps take the text-only branch of OnAskPermissionClicked,
        // in later runs too.
        PlayerPrefs.SetInt(NeverAskAgainKey, 1);
        EnablePrivateTableSelection();
    }
}
