using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>
/// The older, smaller update gate of the content-file sync: the sync stores the content version its
/// remote file list requires under "REQ_VERSION", and files newer than this build accepts are not taken.
/// </summary>
public class ForceUpdateCheck : Behaviour
{
    /// <summary>Preference (float): the content version the store's file list requires.</summary>
    public const string RequiredVersionKey = Files.DownloadManager.RequiredVersionKey;

    /// <summary>The content version this build accepts.</summary>
    public float _Version = Files.DownloadManager.AcceptedContentVersion;

    public string _iOSAppID = "";

    /// <summary>True when this build accepts the required content version; otherwise starts <see cref="ShowUpdatePopUp"/> and answers false.</summary>
    public bool CheckVersion()
    {
        if (PlayerPrefs.GetFloat(RequiredVersionKey, 0f) > _Version)
        {
            StartCoroutine(ShowUpdatePopUp());
            return false;
        }
        return true;
    }

    /// <summary>Shows nothing: the update popups belong to <see cref="ForceUpdateAndMaintenanceHandler"/>.</summary>
    public IEnumerator ShowUpdatePopUp()
    {
        yield break;
    }

    public void OnButtonPress(int aButtonID)
    {
    }
}
