using System.Collections;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content.Versioned;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content;

/// <summary>
/// Downloads the dice catalogue ("Files/AllDiceData.json") into the shared <see cref="AllDiceSO"/> and
/// starts the versioned bundle downloader on the dice bundle manifest ("Files/AllDiceManifest.json"),
/// both from the build type's folder of the content store, so that dice bundles can be fetched by name.
/// </summary>
public class AllDiceDataHandler : KeptSingleton<AllDiceDataHandler>
{
    public const string LiveFolder = "production/android/default";
    public const string TestingFolder = "staging/android/testing";

    /// <summary>Seconds the catalogue may take; a store that never answers must not leave a request open for ever.</summary>
    public const int CatalogueTimeoutSeconds = 20;

    public static AllDiceDataHandler? instance => Registered;

    public AllDiceSO allDiceSO = AllDiceSO.Shared;
    public string diceDataFileName = "Files/AllDiceData.json";
    public string diceManifestFileName = "Files/AllDiceManifest.json";

    /// <summary>The dice base folder: the content store's base address followed by "/VRD".</summary>
    public string bundleURIOnline = "";

    /// <summary>The base folder joined with the build type's content folder; set by each start.</summary>
    public string diceDataURLOnline = "";

    /// <summary>Raised when a catalogue request has ended: true when its rows were taken.</summary>
    public event Action<bool>? CatalogueDownloadComplete;

    /// <summary>Finds or makes the app's handler (with its bundle downloader, kept across scenes) and starts a download.</summary>
    public static AllDiceDataHandler Launch()
    {
        var h = instance;
        if (h is null)
        {
            var go = new GameObject(nameof(AllDiceDataHandler));
            h = go.AddComponent<AllDiceDataHandler>();
            go.AddComponent<AssetBundleUtility>();
        }
        h.DownloadAWSRemoteConfigData();
        return h;
    }

    /// <summary>
    /// The content folder of the running build type, answered at once: "production/android/default"
    /// for LIVE, "staging/android/testing" for every other build type.
    /// </summary>
    public static string ContentFolderFor(IBuildInfo build) =>
        string.Equals(build.BuildType, "LIVE", StringComparison.OrdinalIgnoreCase) ? LiveFolder : TestingFolder;

    /// <summary>Starts the catalogue and the dice manifest downloads from the build type's folder.</summary>
    public void DownloadAWSRemoteConfigData()
    {
        var baseUrl = ContentStoreSettings.BaseUrl;
        if (string.IsNullOrEmpty(baseUrl))
        {
            Debug.LogError("The dice catalogue cannot be downloaded: there is no content-store address");
            CatalogueDownloadComplete?.Invoke(false);
            return;
        }
        bundleURIOnline = baseUrl.TrimEnd('/') + "/VRD";
        OnAssetbundleConfigDownloadComplete(true, ContentFolderFor(BuildInfo.Current));
    }

    public void OnAssetbundleConfigDownloadComplete(bool isSuccess, string path)
    {
        diceDataURLOnline = bundleURIOnline + "/" + path;
        StartCoroutine(DownloadDiceAssetBundleConfigData());
        DownloadDiceManifest();
    }

    public void DownloadDiceManifest()
    {
        var utility = AssetBundleUtility.instance;
        if (utility is null)
        {
            Debug.LogError("There is no bundle downloader for the dice bundles");
            return;
        }
        utility.Init(diceDataURLOnline, diceManifestFileName, false, (_, _) => { });
    }

    private IEnumerator DownloadDiceAssetBundleConfigData()
    {
        var address = diceDataURLOnline + "/" + diceDataFileName;
        using var request = WebRequest.Get(address);
        request.timeout = CatalogueTimeoutSeconds;
        request.SendWebRequest();
        yield return request;
        bool taken = false;
        if (request.result == WebRequestResult.ConnectionError)
            Debug.LogError("NETWORK ERROR: " + request.error);
        // An error page of the store is no catalogue.
        else if (request.result != WebRequestResult.Success)
            Debug.LogError($"The dice catalogue {address} could not be downloaded: {request.error}");
        else
            taken = TakeCatalogue(request.text, address);
        CatalogueDownloadComplete?.Invoke(taken);
    }

    /// <summary>
    /// Reads a catalogue reply into the data asset: a reply without the row list keeps the catalogue as
    /// it was, an explicit empty list empties it. Rows without a dice id or product id are left out.
    /// </summary>
    public bool TakeCatalogue(string text, string source)
    {
        var file = GameJson.Deserialize<DiceFileData>(text, $"dice catalogue {source}");
        if (file is null)
        {
            Debug.LogError("=================== COULD NOT PARSE FILE ==================");
            return false;
        }
        if (file.UniqueDiceData is null)
        {
            Debug.LogError($"dice catalogue {source}: there is no \"UniqueDiceData\" list; the catalogue stays as it was");
            return false;
        }
        var rows = new List<UniqueDiceData>();
        foreach (var row in file.UniqueDiceData)
        {
            if (row is null || string.IsNullOrEmpty(row.diceId) || string.IsNullOrEmpty(row.productId))
            {
                Debug.LogError($"dice catalogue {source}: a row without a dice id or product id is left out ({row?.diceId ?? "null"})");
                continue;
            }
            rows.Add(row);
        }
        allDiceSO.allDicefiledata = rows;
        return true;
    }
}
