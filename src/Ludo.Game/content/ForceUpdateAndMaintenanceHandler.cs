using System.Collections;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Content;

/// <summary>
/// The force-update and maintenance configuration: downloads "ForceUpdateAndMaintenanceAndroid.json"
/// from the content store and answers, for the running build type, whether this app version must or
/// may be updated, the texts of the update notices and the maintenance notice. It can show the update
/// and maintenance popups itself. Devices listed in the file are exempt from both. Nothing is kept on
/// the device: the answers are those of the last file read.
/// </summary>
public class ForceUpdateAndMaintenanceHandler : KeptSingleton<ForceUpdateAndMaintenanceHandler>
{
    public const string FileName = "ForceUpdateAndMaintenanceAndroid.json";

    /// <summary>Path of an app's page on the store's host; the app's identifier goes in its query key "id".</summary>
    public const string StoreListingPath = "/store/details.html";

    /// <summary>Seconds a validating download that failed waits before it tries again.</summary>
    public const float RetryDelaySeconds = 5f;

    /// <summary>Seconds before a download gives up.</summary>
    public const int RequestTimeoutSeconds = 10;

    public const string UpdateKey = "key_update";
    public const string SkipKey = "key_skip";
    public const string QuitKey = "key_quit";
    public const string MaintenanceHeaderKey = "key_maintenance_header";

    /// <summary>
    /// Where the update button sends the player (a setting). Empty means the game's own content store,
    /// whose listing page says how to get the new version of the desktop program.
    /// </summary>
    public static string StoreHost { get; set; } = "";

    private string _CurrVersionValue = "";
    private string _LastForceUpdateVersion = "";
    private bool _isForceUpdateEnabled;
    private string _ForceUpdateText = "";
    private string _SkipUpdateText = "";
    private string _SystemMaintenanace = "";

    /// <summary>Set once a file has been read; later files replace its answers.</summary>
    public bool IsDataDownloaded;

    /// <summary>The kind of the last request.</summary>
    public EDownloadType eDownloadType;

    /// <summary>The caller's call-back of the last request.</summary>
    public Action? Callback;

    // Whether the update popup's back-key action is still on the stack (it is popped at most once).
    private bool _updateBackActionPushed;
    private bool _updatePopupOpen;
    private bool _maintenancePopupOpen;
    private bool _validating;

    public static ForceUpdateAndMaintenanceHandler? mInstance => Registered;

    /// <summary>The registered handler, else the one in the loaded scenes, else a new one (kept across scene loads).</summary>
    public static ForceUpdateAndMaintenanceHandler Instance =>
        RegisteredOrFound() ?? new GameObject(nameof(ForceUpdateAndMaintenanceHandler)).AddComponent<ForceUpdateAndMaintenanceHandler>();

    public static string FileUrl => ContentStoreSettings.FileUrl(FileName);

    /// <summary>The app's own page on the store.</summary>
    public static string StoreListingUrl =>
        (StoreHost.Length > 0 ? StoreHost : ContentStoreSettings.BaseUrl).TrimEnd('/') + StoreListingPath + "?id=" + Uri.EscapeDataString(Application.identifier);

    /// <summary>The newest app version for this build type.</summary>
    public string CurrVersionValue { get => _CurrVersionValue; set => _CurrVersionValue = value ?? ""; }

    /// <summary>The oldest app version that may still run without the forced update.</summary>
    public string LastForceUpdateVersion { get => _LastForceUpdateVersion; set => _LastForceUpdateVersion = value ?? ""; }

    /// <summary>Whether an update to <see cref="CurrVersionValue"/> is forced.</summary>
    public bool isForceUpdateEnabled { get => _isForceUpdateEnabled; set => _isForceUpdateEnabled = value; }

    public string ForceUpdateText { get => _ForceUpdateText; set => _ForceUpdateText = value ?? ""; }

    public string SkipUpdateText { get => _SkipUpdateText; set => _SkipUpdateText = value ?? ""; }

    /// <summary>The maintenance notice; empty when there is no maintenance.</summary>
    public string SystemMaintenanace { get => _SystemMaintenanace; set => _SystemMaintenanace = value ?? ""; }

    internal bool IsUpdatePopupOpen => _updatePopupOpen;

    internal bool IsMaintenancePopupOpen => _maintenancePopupOpen;

    /// <summary>
    /// Downloads, validates or both, by kind. A download calls <paramref name="CallBack"/> when it ends,
    /// after a failure too (it carries no result); the kinds that only validate call none.
    /// </summary>
    public void DownLoadForceUpdateAndMaintenanceConfig(EDownloadType _eDownloadType, Action? CallBack)
    {
        eDownloadType = _eDownloadType;
        Callback = CallBack;
        switch (_eDownloadType)
        {
            case EDownloadType.OnlyValidate:
                CheckForceUpdateAndMaintenence();
                break;
            case EDownloadType.Download:
                StartCoroutine(DownloadRoutine(CallBack, validate: false));
                break;
            case EDownloadType.DownloadAndValidateAll:
                StartValidatingDownload(CallBack);
                break;
            case EDownloadType.DownloadAndValidateOnlyMaintenance:
                CheckSystemMaintainence();
                // The data at hand may be older than a maintenance switched on since (during a match): the
                // file is read again and a notice it brings is shown then.
                if (FileUrl.Length > 0) StartCoroutine(DownloadRoutine(null, validate: false, then: CheckSystemMaintainence));
                break;
            case EDownloadType.DownloadAndValidateOnlyForceUpdate:
                CheckForceUpdate();
                break;
        }
    }

    private void StartValidatingDownload(Action? callBack)
    {
        // One validating download at a time: repeated checks without data must not start a crowd of retries.
        if (_validating) return;
        _validating = true;
        StartCoroutine(DownloadRoutine(callBack, validate: true));
    }

    private IEnumerator DownloadRoutine(Action? callBack, bool validate, Action? then = null)
    {
        bool ok = false;
        var url = FileUrl;
        if (url.Length == 0)
        {
            Debug.LogError("DownloadForceUpdateAndMaintenance CONFIG FAILED!!! (no content store is set)");
        }
        else
        {
            using var request = WebRequest.Get(url);
            request.timeout = RequestTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogWarning($"DownloadForceUpdateAndMaintenance CONFIG FAILED!!! ({url}: {request.error})");
            }
            else if (Read(request.text) is { } file)
            {
                Apply(file);
                IsDataDownloaded = true;
                ok = true;
            }
            else
            {
                Debug.LogError("DownloadForceUpdateAndMaintenance CONFIG FAILED!!! (the file is unreadable; the earlier data stays)");
            }
        }
        yield return new WaitForEndOfFrame();
        callBack?.Invoke();
        if (ok) then?.Invoke();
        if (!validate) yield break;
        // A failed attempt waits before the next, so an unreachable store is not asked every frame.
        if (!ok) yield return new WaitForSeconds(RetryDelaySeconds);
        _validating = false;
        CheckForceUpdateAndMaintenence();
    }

    /// <summary>The file as records, or null (logged) when it is not one; a file without update rules is none.</summary>
    internal static ForceUpdateAndMaintenance? Read(string? text)
    {
        var file = GameJson.Deserialize<ForceUpdateAndMaintenance>(text, "Force-update file " + FileName);
        if (file is null) return null;
        if (file.config_ForceUpdate is null)
        {
            Debug.LogError($"Force-update file {FileName} has no \"config_ForceUpdate\"");
            return null;
        }
        return file;
    }

    /// <summary>Takes the answers of the running build type from a file.</summary>
    internal void Apply(ForceUpdateAndMaintenance file)
    {
        if (file.DeviceList?.Contains(SystemInfo.deviceUniqueIdentifier) == true)
        {
            isForceUpdateEnabled = false;
            CurrVersionValue = Application.version;
            LastForceUpdateVersion = Application.version;
            SystemMaintenanace = "";
            return;
        }

        bool live = BuildInfo.Parse(BuildInfo.Current.BuildType) is not (BuildType.DEV or BuildType.QA);
        bool qa = BuildInfo.Parse(BuildInfo.Current.BuildType) == BuildType.QA;
        var update = live ? file.config_ForceUpdate?.FU_LIVE : qa ? file.config_ForceUpdate?.FU_QA : file.config_ForceUpdate?.FU_DEV;
        var maintenance = live ? file.config_Maintenance?.MT_LIVE : qa ? file.config_Maintenance?.MT_QA : file.config_Maintenance?.MT_DEV;
        if (update is null)
        {
            // No rules for this build: nothing to update to.
            Debug.LogWarning($"Force-update file {FileName} has no update rules for the build type {BuildInfo.Current.BuildType}");
            update = new ForceUpdatePlatform();
        }

        CurrVersionValue = update.currentVersion;
        LastForceUpdateVersion = update.lastUpdateVersion;
        isForceUpdateEnabled = update.forceUpdate;
        ForceUpdateText = Translate(update.config_ForceUpdate_Text);
        SkipUpdateText = Translate(update.config_SkipUpdate_Text);
        SystemMaintenanace = maintenance is { ActiveMaintanence: true } ? Translate(maintenance.config_System_Maintenance) : "";
    }

    private static string Translate(string? keyOrText)
    {
        if (string.IsNullOrEmpty(keyOrText)) return "";
        var t = LocalizationManager.GetTranslation(keyOrText);
        return string.IsNullOrEmpty(t) ? keyOrText : t;
    }

    // ----- answers -----

    /// <summary>Whether this app version must, may or need not update. Ask after a successful download.</summary>
    public EforceUpdateStatus GetForceUpdateStatus()
    {
        var app = AppVersion.Parse(Application.version);
        var last = AppVersion.Parse(LastForceUpdateVersion);
        var current = AppVersion.Parse(CurrVersionValue);
        if (app is null || last is null || current is null) return EforceUpdateStatus.None;
        if (last > app) return EforceUpdateStatus.ForceUpdateOldUser;
        if (current > app) return isForceUpdateEnabled ? EforceUpdateStatus.ForceUpdate : EforceUpdateStatus.SoftUpdate;
        return EforceUpdateStatus.None;
    }

    public string GetForceUpdateMessage() => ForceUpdateText;

    public string GetSkipUpdateMessage() => SkipUpdateText;

    public string GetSystemUpdateMessage() => SystemMaintenanace;

    // ----- popups -----

    /// <summary>With data: the update popup, and when it shows nothing, the maintenance popup. Without: a download that validates.</summary>
    public void CheckForceUpdateAndMaintenence()
    {
        if (IsDataDownloaded)
        {
            if (!CheckForceUpdate()) CheckSystemMaintainence();
            return;
        }
        eDownloadType = EDownloadType.DownloadAndValidateAll;
        StartValidatingDownload(Callback);
    }

    /// <summary>Shows the update popup that the status asks for; false when there is none to show.</summary>
    public bool CheckForceUpdate()
    {
        var status = GetForceUpdateStatus();
        if (status == EforceUpdateStatus.None) return false;
        if (_updatePopupOpen) return true;
        var popups = PopUpManager.Instance;
        if (popups == null)
        {
            Debug.LogError("The update popup cannot be shown: there is no popup service");
            return false;
        }
        var update = Tr(UpdateKey);
        var title = update + " !!!";
        BackButtonHandler.Instance.AddBackbuttonEvent(HidePopUp);
        _updateBackActionPushed = true;
        var view = status is EforceUpdateStatus.ForceUpdate or EforceUpdateStatus.ForceUpdateOldUser
            ? popups.Show(ForceUpdateText, update, HandleForceUpdatePopupClicks, PopupType.IMAGE, title, false, popups.iconForceUpdate)
            : popups.Show(SkipUpdateText, update, Tr(SkipKey), HandleForceUpdatePopupClicks, PopupType.IMAGE, title, false, popups.iconForceUpdate);
        if (view is null)
        {
            PopBackAction(ref _updateBackActionPushed);
            return false;
        }
        _updatePopupOpen = true;
        return true;
    }

    /// <summary>Shows the maintenance popup when there is a maintenance notice.</summary>
    public void CheckSystemMaintainence()
    {
        if (SystemMaintenanace.Length == 0 || _maintenancePopupOpen) return;
        var popups = PopUpManager.Instance;
        if (popups == null)
        {
            Debug.LogError("The maintenance popup cannot be shown: there is no popup service");
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(HideMaintancePopUp);
        var view = popups.Show(SystemMaintenanace, Tr(QuitKey), HandleSysytemMaintanenceClicks, PopupType.IMAGE,
            Tr(MaintenanceHeaderKey), false, popups.iconQuit);
        if (view is null)
        {
            BackButtonHandler.Instance.RemoveLatestEvent();
            return;
        }
        _maintenancePopupOpen = true;
    }

    /// <summary>
    /// Update (button 1 or 2): opens the app's store page; the popup stays open, and its back-key action
    /// is popped with the first tap only. Skip (button 3): <see cref="HidePopUp"/>.
    /// </summary>
    public void HandleForceUpdatePopupClicks(int val)
    {
        if (val > 1)
        {
            HidePopUp();
            return;
        }
        PopBackAction(ref _updateBackActionPushed);
        Application.OpenURL(StoreListingUrl);
    }

    /// <summary>Closes the update popup and goes on to the maintenance gate (skip, and the back key).</summary>
    public void HidePopUp()
    {
        PopBackAction(ref _updateBackActionPushed);
        if (_updatePopupOpen)
        {
            _updatePopupOpen = false;
            PopUpManager.Instance?.Hide();
        }
        CheckSystemMaintainence();
    }

    public void HandleSysytemMaintanenceClicks(int arg) => HideMaintancePopUp();

    /// <summary>Closes the maintenance popup and quits: maintenance offers nothing else (the back key too).</summary>
    public void HideMaintancePopUp()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (_maintenancePopupOpen)
        {
            _maintenancePopupOpen = false;
            PopUpManager.Instance?.Hide();
        }
        Application.Quit();
    }

    private static void PopBackAction(ref bool pushed)
    {
        if (!pushed) return;
        pushed = false;
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    private static string Tr(string key) => LocalizationManager.GetTranslation(key) ?? key;
}
