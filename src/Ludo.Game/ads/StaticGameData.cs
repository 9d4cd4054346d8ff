using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Ads;

/// <summary>
/// Holds the ad-network priority table for the run: downloads "VRD/AdsPriority.json" from the content
/// store, keeps the downloaded text in the preferences once it reads, and falls back to the kept text and
/// then to the built-in copy when the store does not answer or answers with no table. The ad manager
/// waits for <see cref="_isDataFetched"/>.
/// </summary>
public class StaticGameData : Behaviour
{
    public const string FileName = "AdsPriority.json";

    /// <summary>The preference that keeps the last downloaded table text.</summary>
    public const string CacheKey = "AdsPriorityFillData";

    /// <summary>Seconds the download may take before the kept or built-in table is used.</summary>
    public const int RequestTimeoutSeconds = 10;

    public static StaticGameData? sInstance;

    static StaticGameData() => EngineLoop.RunStarted += static () => sInstance = null;

    /// <summary>The built-in copy of the table.</summary>
    public string JsonFile = "";

    /// <summary>True once the table is read.</summary>
    public bool _isDataFetched;

    /// <summary>The rows in file order.</summary>
    public List<AdsPriority> mList_AdsPriority = new();

    public List<AdsPriority> pAdsPriorityData => mList_AdsPriority;

    /// <summary>True once this run's reading of the table has ended, read or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The built-in copy shipped with the program (streaming assets).</summary>
    public static string BuiltInPath => Path.Combine(Application.streamingAssetsPath, FileName);

    /// <summary>Makes the run's table holder, kept across scene loads so that a slow download is not lost when the splash moves on.</summary>
    public static StaticGameData Create()
    {
        if (sInstance != null) return sInstance;
        var go = new GameObject(nameof(StaticGameData));
        go.SetActive(false);
        var data = go.AddComponent<StaticGameData>();
        data.JsonFile = ReadBuiltIn();
        DontDestroyOnLoad(go);
        go.SetActive(true);
        return data;
    }

    private static string ReadBuiltIn()
    {
        try
        {
            return File.ReadAllText(BuiltInPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("The built-in ad priority table could not be read: " + e.Message);
            return "";
        }
    }

    protected override void Awake() => sInstance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    protected override void Start() => StartCoroutine(LoadTable());

    private IEnumerator LoadTable()
    {
        // The program's own server may still be starting: the store's address is known once it has settled.
        while (GameServer.Pending) yield return null;
        string? downloaded = null;
        var url = ContentStoreSettings.FileUrl(FileName);
        if (url.Length == 0)
        {
            Debug.LogWarning("Ad priority table: no content store is set");
        }
        else
        {
            using var request = WebRequest.Get(url);
            request.timeout = RequestTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success) Debug.LogWarning($"Ad priority table: download failed ({request.error})");
            else downloaded = request.text;
        }

        // A table is kept only once it reads: a bad download (an error page, a cut file) must not switch
        // the videos off at every later start. Then the kept copy, then the built-in one.
        List<AdsPriority>? rows = null;
        if (!string.IsNullOrEmpty(downloaded))
        {
            rows = Parse(downloaded);
            if (rows is not null) PlayerPrefs.SetString(CacheKey, downloaded);
            else Debug.LogError("Ad priority table: the downloaded table is unreadable; it is not kept");
        }
        if (rows is null)
        {
            var kept = PlayerPrefs.GetString(CacheKey, "");
            if (kept.Length > 0)
            {
                rows = Parse(kept);
                if (rows is not null) Debug.Log("Ad priority table: the kept copy is used");
                else
                {
                    Debug.LogError("Ad priority table: the kept copy is unreadable; it is dropped");
                    PlayerPrefs.DeleteKey(CacheKey);
                }
            }
        }
        if (rows is null)
        {
            Debug.Log("Ad priority table: the built-in copy is used");
            rows = Parse(JsonFile);
        }
        if (rows is null)
        {
            Debug.LogError("Ad priority table: the table is unreadable; no ad network is set up this run");
            IsDone = true;
            yield break;
        }
        mList_AdsPriority = rows;
        _isDataFetched = true;
        IsDone = true;
    }

    /// <summary>The rows of a table text, in file order; null (logged) when the text is no readable table.</summary>
    public static List<AdsPriority>? Parse(string? text)
    {
        var items = JsonHelper.FromJson<AdsPriorityFillData>(text ?? "");
        if (items is not { Length: > 0 } || items[0] is not { } data)
        {
            Debug.LogError("Ad priority table: no \"Items\" with a first element");
            return null;
        }
        var names = data._NetworkName;
        if (names is null || data._PriorityAndroid is not { } priorities || data._AndroidRam is not { } ram || data._AndroidOS is not { } os)
        {
            Debug.LogError("Ad priority table: an Android column is missing");
            return null;
        }
        if (priorities.Length < names.Length || ram.Length < names.Length || os.Length < names.Length)
        {
            Debug.LogError($"Ad priority table: the Android columns are shorter than the {names.Length} network names");
            return null;
        }
        var rows = new List<AdsPriority>(names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            if (ParseVersion(os[i]) is not { } version)
            {
                Debug.LogError($"Ad priority table: \"{os[i]}\" of row {i} is not a dotted version");
                return null;
            }
            rows.Add(new AdsPriority { _Priority = priorities[i], _NetworkName = names[i] ?? "", _Ram = ram[i], _OS = version });
        }
        return rows;
    }

    /// <summary>"8.1" as [8, 1]; null when a piece is not a decimal number.</summary>
    internal static List<int>? ParseVersion(string? text)
    {
        if (text is null) return null;
        var list = new List<int>();
        foreach (var piece in text.Trim().Split('.'))
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
            list.Add(n);
        }
        return list;
    }
}
