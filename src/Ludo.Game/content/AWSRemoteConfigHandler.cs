using System.Collections;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content;

/// <summary>
/// The remote environment switch: downloads "BuildSpaceModifierAndroid.json" from the content store,
/// moves this app (or only the listed devices) to the backend environment the file names for its
/// version, and refreshes the localisation table when the file carries a newer version of it. Also
/// answers which art folder of the store belongs to the running build type.
/// </summary>
public class AWSRemoteConfigHandler : KeptSingleton<AWSRemoteConfigHandler>
{
    public const string BuildSpaceModifierFile = "BuildSpaceModifierAndroid.json";
    public const string LocalizationFile = "LudoLocalization_test.csv";

    /// <summary>Preference: the version of the localisation table last imported from the store.</summary>
    public const string CsvVersionKey = "currentCsvVersion";

    public const string LiveArtFolder = "production/android/default";
    public const string TestingArtFolder = "staging/android/testing";

    /// <summary>Seconds before a download of this handler gives up; the splash screen has its own, shorter limit.</summary>
    public const int RequestTimeoutSeconds = 10;

    /// <summary>The caller's completion call-back of the latest environment-switch download.</summary>
    public Action<bool>? onComplete;

    /// <summary>The caller of the latest art-folder question.</summary>
    public Action<bool, string>? OnAssetBundleConfigDownloadComplete;

    // The newest table version being downloaded (so a second request for it does not fetch it again) and how many downloads run.
    private int _csvDownloading;
    private int _csvRunning;

    public static AWSRemoteConfigHandler? sInstance => Registered;

    /// <summary>The registered handler, else the one in the loaded scenes, else a new one (kept across scene loads).</summary>
    public static AWSRemoteConfigHandler Instance =>
        RegisteredOrFound() ?? new GameObject(nameof(AWSRemoteConfigHandler)).AddComponent<AWSRemoteConfigHandler>();

    public static string BuildSpaceModifierUrl => ContentStoreSettings.FileUrl(BuildSpaceModifierFile);

    public static string LocalizationUrl => ContentStoreSettings.FileUrl(LocalizationFile);

    /// <summary>True while a localisation table is being downloaded and imported.</summary>
    internal bool IsLocalizationDownloading => _csvRunning > 0;

    /// <summary>
    /// Downloads and applies the environment switch; returns at once. <paramref name="_onComplete"/>
    /// gets true when the file was read and applied, false when it could not be fetched or read.
    /// </summary>
    public void DownloadBuildSpaceModifier(Action<bool>? _onComplete)
    {
        onComplete = _onComplete;
        // Each download answers its own caller, so two callers (splash and reconnection) both hear back.
        StartCoroutine(DownloadBuildSpaceModifierRoutine(_onComplete));
    }

    private IEnumerator DownloadBuildSpaceModifierRoutine(Action<bool>? done)
    {
        Debug.Log(" ============= LOAD DownloadBuildSpaceModifier CALLED");
        var url = BuildSpaceModifierUrl;
        if (url.Length == 0)
        {
            Debug.LogError("The environment switch cannot be downloaded: no content store is set");
            done?.Invoke(false);
            yield break;
        }

        string text;
        using (var request = WebRequest.Get(url))
        {
            request.timeout = RequestTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogWarning($"The environment switch could not be downloaded from {url}: {request.error}");
                done?.Invoke(false);
                yield break;
            }
            text = request.text;
        }

        var file = Read(text);
        if (file is null)
        {
            Debug.LogError("<color=yellow> ============= BuildSpaceModifier NOT PARSED </color>");
            done?.Invoke(false);
            yield break;
        }
        Apply(file);
        done?.Invoke(true);
    }

    /// <summary>
    /// The file as records, or null (logged) when it is not one: not JSON of that shape, or without
    /// the default environment, which would otherwise send every unlisted version to LIVE.
    /// </summary>
    internal static BuildSpaceModifier? Read(string? text)
    {
        var file = GameJson.Deserialize<BuildSpaceModifier>(text, "Environment switch " + BuildSpaceModifierFile);
        if (file is null) return null;
        if (string.IsNullOrWhiteSpace(file.DefaultBuildSpace))
        {
            Debug.LogError($"Environment switch {BuildSpaceModifierFile} has no \"DefaultBuildSpace\"");
            return null;
        }
        file.GameVersions ??= new List<VersionDetails>();
        file.GameVersions.RemoveAll(v => v is null);
        return file;
    }

    private void Apply(BuildSpaceModifier file)
    {
        if (file.csvVersion > PlayerPrefs.GetInt(CsvVersionKey, 0) && file.csvVersion > _csvDownloading)
            StartCoroutine(DownloadLocalization(file.csvVersion));

        var version = Application.version;
        var entry = file.GameVersions.FirstOrDefault(v => v.Version == version);
        if (entry is null)
        {
            Debug.Log("AWS Config Not Found for this version " + version);
            SetBuildConfig(file.DefaultBuildSpace, false);
            return;
        }
        var running = BuildInfo.Current.BuildType.ToLowerInvariant();
        if ((entry.GameStatus ?? "").ToLowerInvariant() != running)
            SetBuildSpaceModifier(file);
        else if (entry.DeviceList?.Contains(SystemInfo.deviceUniqueIdentifier) == true)
            SetBuildSpaceModifier(file);
        // Otherwise this device of the running build type keeps its environment.
    }

    /// <summary>Applies every entry of this app version: a detail that lists this device, else the entry's default.</summary>
    public void SetBuildSpaceModifier(BuildSpaceModifier bu)
    {
        var version = Application.version;
        var device = SystemInfo.deviceUniqueIdentifier;
        foreach (var entry in bu.GameVersions ?? new List<VersionDetails>())
        {
            if (entry is null || entry.Version != version) continue;
            bool matched = false;
            foreach (var detail in entry.Details ?? new List<Details_1>())
            {
                if (detail?.DeviceIds is null) continue;
                foreach (var id in detail.DeviceIds)
                {
                    if (id != device) continue;
                    // Every match is applied in file order, so the last one decides.
                    SetBuildConfig(detail.PointToSpace, IsPreview(detail.PreviewOrLive));
                    matched = true;
                }
            }
            if (!matched) SetBuildConfig(entry.Default_BuildSpace, IsPreview(entry.Default_PreviewOrLive));
        }
    }

    /// <summary>Moves the build to the environment named by <paramref name="buildType"/>; a debug build refuses.</summary>
    public void SetBuildConfig(string? buildType, bool isPreview)
    {
        var build = BuildInfo.Current;
        if (build.IsDebugBuild)
        {
            Debug.LogWarning("CANNOT SET ENVIRONMENT ,ITS DEBUG BUILD");
            return;
        }
        Debug.Log("SetBuildConfig:" + buildType);
        if (Account.BuildMeta.instance is { } meta) meta.SetBuildType(ToBuildType(buildType), isPreview);
        else build.SetBuildType(ToBuildType(buildType), isPreview);
    }

    /// <summary>Environment names map exactly (case matters); every other name, "LIVE" included, is LIVE.</summary>
    public static BuildType ToBuildType(string? buildSpace) => buildSpace switch
    {
        "QA" => BuildType.QA,
        "DEV" => BuildType.DEV,
        "STORE_ANDROID" => BuildType.STORE_Android,
        "STORE_IOS" => BuildType.STORE_iOS,
        _ => BuildType.LIVE,
    };

    private static bool IsPreview(string? previewOrLive) => (previewOrLive ?? "").ToLowerInvariant() == "preview";

    // ----- the art folder -----

    /// <summary>Stores the call-back and answers at once with the art folder of the running build type.</summary>
    public void DownloadAssetBundleConfigData(Action<bool, string>? _callback)
    {
        OnAssetBundleConfigDownloadComplete = _callback;
        SendAssetBundleConfigData(true);
    }

    public void SendAssetBundleConfigData(bool _isSuccess) =>
        OnAssetBundleConfigDownloadComplete?.Invoke(_isSuccess, BuildInfo.Current.IsLive ? LiveArtFolder : TestingArtFolder);

    // ----- the localisation table -----

    private IEnumerator DownloadLocalization(int version)
    {
        _csvDownloading = Math.Max(_csvDownloading, version);
        _csvRunning++;
        try
        {
            Debug.Log(" ============= LOAD CSV CALLED");
            string text;
            using (var request = WebRequest.Get(LocalizationUrl))
            {
                request.timeout = RequestTimeoutSeconds;
                yield return request.SendWebRequest();
                if (request.result != WebRequestResult.Success)
                {
                    Debug.LogWarning($"The localisation table {version} could not be downloaded ({request.error}); the table loaded at start stays");
                    yield break;
                }
                text = request.text;
            }
            ApplyLocalization(text, version);
        }
        finally
        {
            if (--_csvRunning == 0) _csvDownloading = 0;
        }
    }

    /// <summary>
    /// Imports a downloaded table, keeps it for the next start and only then stores its version, so a
    /// table that was refused or could not be kept is downloaded again next time. False when refused or not kept.
    /// </summary>
    internal static bool ApplyLocalization(string text, int version)
    {
        if (version <= PlayerPrefs.GetInt(CsvVersionKey, 0))
        {
            // A slower download of an older version must not replace a newer table.
            Debug.Log($"The localisation table {version} is not newer than the one in use; left alone");
            return false;
        }
        if (!LocalizationManager.ImportCsv(text, LocalizationFile))
        {
            Debug.LogError($"The downloaded localisation table {version} was refused; the table in use and its version stay");
            return false;
        }
        bool kept = Save(text);
        if (kept) PlayerPrefs.SetInt(CsvVersionKey, version);
        LocalizationManager.Initialize();
        LocalizationManager.LocalizeAll();
        if (kept) Debug.Log("=============  CSV DOWNLOADED FROM NET ---> VERSION : " + version);
        return kept;
    }

    private static bool Save(string text)
    {
        var path = Path.Combine(Application.persistentDataPath, LocalizationManager.FileName);
        var tmp = path + ".tmp";
        try
        {
            // Written beside and moved into place, so a crash never leaves half a table for the next start.
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The downloaded localisation table could not be kept in {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
