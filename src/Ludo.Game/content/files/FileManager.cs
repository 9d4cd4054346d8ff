using System.Collections;
using System.Text.Json;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Content.Files;

/// <summary>
/// The local side of the content files: where synced files live on the device (CMS/&lt;platform&gt;/ver&lt;version&gt;
/// under the persistent data folder) and which content-store address they come from. It bootstraps the
/// local index from the built-in copy, starts the sync, and reads content files (the synced copy, else
/// the built-in one), images and small local records. Records are JSON of known types only.
/// </summary>
public class FileManager : KeptSingleton<FileManager>
{
    public const string DefaultGameName = "Quarto&DeckUnits";

    /// <summary>The default key of scrambled content files (a scrambling, not a protection).</summary>
    public const string DefaultSecretKey = "LudoContent";

    public const string BuiltInTextFolder = "platform_android/balancingfiles";
    public const string BuiltInImageFolder = "platform_android/Asset";
    public const string PlaceholderImage = "nofile.png";

    public static FileManager? Instance => Registered;

    /// <summary>The content-store base addresses, each ending in "/": staging first, then production. The content store's address when left empty.</summary>
    public List<string> mBaseURL = new();

    /// <summary>Every text or object read serves the built-in copy while this is set.</summary>
    public bool Offline = true;

    public string VersionString = "1.0.1";
    public SGRuntimePlatform mPlatform = SGRuntimePlatform.Android;
    public string LocalPath = "";

    public static string BaseURL { get; private set; } = "";
    public static string GameName { get; private set; } = DefaultGameName;
    public static string GameVersion { get; private set; } = "";
    public static string IndexFilePath { get; private set; } = "";
    public static string baseBalancingPath { get; private set; } = "";
    public static string baseAssetPath { get; private set; } = "";

    /// <summary>The local content tree (CMS/&lt;platform&gt;/ver&lt;version&gt;); nothing synced is written outside it.</summary>
    public static string LocalTreePath { get; private set; } = "";

    /// <summary>The key of scrambled content files; a setting.</summary>
    public static string SecretKey { get; set; } = DefaultSecretKey;

    public static Action? OnSyncCompleted;

    static FileManager() => EngineLoop.RunStarted += static () =>
    {
        BaseURL = "";
        GameName = DefaultGameName;
        GameVersion = IndexFilePath = baseBalancingPath = baseAssetPath = LocalTreePath = "";
        OnSyncCompleted = null;
        SecretKey = DefaultSecretKey;
    };

    public Dictionary<string, Texture2D> LoadedTexures = new(StringComparer.Ordinal);
    public Action<FileDownloadCheckPoint>? HandleFileDownloadSuccess;
    public bool mIsLaunchFileDownloaded;
    public bool mIsPetDataFileDownloaded;

    /// <summary>Finds or makes the app's store (kept across scenes); it syncs once, at its first frame.</summary>
    public static FileManager Launch()
    {
        var f = Instance;
        if (f is null) f = new GameObject(nameof(FileManager)).AddComponent<FileManager>();
        return f;
    }

    // Settings given after the component is added (the addresses, the mode) count: the sync starts at the first frame.
    protected override void Start()
    {
        if (mBaseURL.Count == 0 && ContentStoreSettings.BaseUrl.Length > 0)
        {
            mBaseURL.Add(ContentStoreSettings.BaseUrl);
            mBaseURL.Add(ContentStoreSettings.BaseUrl);
        }
        BaseURL = mBaseURL.Count > 0 && mBaseURL[0].Length > 0 ? mBaseURL[0].TrimEnd('/') + "/" : "";
        InitFileManager();
    }

    public void InitFileManager()
    {
        mIsLaunchFileDownloaded = false;
        StartCoroutine(Init(VersionString, DefaultGameName, mPlatform));
    }

    private static string PlatformName(SGRuntimePlatform p) => p == SGRuntimePlatform.iOS ? "ios" : "android";

    public IEnumerator Init(string version, string gameName, SGRuntimePlatform platform)
    {
        mPlatform = platform;
        GameName = gameName;
        GameVersion = version;
        var plat = PlatformName(platform);
        LocalPath = gameName + "/" + plat + "/ver" + version;
        LocalTreePath = Path.Combine(Application.persistentDataPath, "CMS", plat, "ver" + version);
        IndexFilePath = Path.Combine(LocalTreePath, "Index.txt");
        baseBalancingPath = Path.Combine(LocalTreePath, "BalancingFiles") + "/";
        baseAssetPath = Path.Combine(LocalTreePath, "Assets") + "/";
        CreateLocalDestination(baseBalancingPath);
        CreateLocalDestination(baseAssetPath);
        BootstrapLocalIndex();
        if (BaseURL.Length == 0)
        {
            Debug.LogError("The content files cannot be synced: there is no content-store address");
            yield break;
        }
        yield return DownloadManager.StartSyncFiles(BaseURL + LocalPath + "/Index.txt", null);
    }

    /// <summary>A device with no local index starts from the built-in one (an existing index is kept: it records what was synced).</summary>
    private static void BootstrapLocalIndex()
    {
        try
        {
            if (File.Exists(IndexFilePath) && new FileInfo(IndexFilePath).Length > 0) return;
            File.WriteAllText(IndexFilePath, "");
            var builtIn = ReadBuiltInText("", "Index.txt");
            if (builtIn.Length > 0) File.WriteAllText(IndexFilePath, builtIn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The local content index could not be made: {e.Message}");
        }
    }

    public void OnHandleFileSetSuccess() => DownloadManager.Instance?.StartRequireFilesDownload(FileDownloadCheckPoint.eGameLaunchCheckPoint);

    public void OnHanldeFileDownloadSuccess(bool aShouldReplace, FileDownloadCheckPoint aCheckPoint)
    {
        if (aShouldReplace)
        {
            DownloadManager.Instance?.ReplaceOldFiles();
            OnSyncCompleted?.Invoke();
        }
        if (aCheckPoint == FileDownloadCheckPoint.eGameLaunchCheckPoint) mIsLaunchFileDownloaded = true;
        else if (aCheckPoint == FileDownloadCheckPoint.ePetScreenCheckPoint) mIsPetDataFileDownloaded = true;
        HandleFileDownloadSuccess?.Invoke(aCheckPoint);
    }

    public void RegisterFileEvents(Action<FileDownloadCheckPoint> callBackFunction) => HandleFileDownloadSuccess += callBackFunction;

    public void UnRegisterFileEvents(Action<FileDownloadCheckPoint> callBackFunction) => HandleFileDownloadSuccess -= callBackFunction;

    public bool GetDownloadStatus(FileDownloadCheckPoint aCheckPoint) => aCheckPoint switch
    {
        FileDownloadCheckPoint.eGameLaunchCheckPoint => mIsLaunchFileDownloaded,
        FileDownloadCheckPoint.ePetScreenCheckPoint => mIsPetDataFileDownloaded,
        _ => false,
    };

    public static void CreateLocalDestination(string path)
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The folder {path} could not be made: {e.Message}");
        }
    }

    // ----- paths -----

    /// <summary>The full path of <paramref name="path"/> when it lies inside the local content tree, else null.</summary>
    internal static string? InsideTree(string path) => Inside(LocalTreePath, path);

    private static string? Inside(string root, string path)
    {
        if (root.Length == 0) return null;
        try
        {
            var full = Path.GetFullPath(path);
            var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return full.StartsWith(r, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static string? BuiltInPath(string folder, string filePath, string fileName) =>
        Inside(Application.streamingAssetsPath, Path.Combine(Application.streamingAssetsPath, folder + filePath, fileName));

    /// <summary>The text of the built-in copy of a content file; "" (logged) when it cannot be read.</summary>
    public static string ReadBuiltInText(string filePath, string fileName)
    {
        var path = BuiltInPath(BuiltInTextFolder, filePath, fileName);
        if (path is null || !File.Exists(path))
        {
            Debug.LogError(fileName + " : File Read - there is no built-in copy");
            return "";
        }
        return DownloadManager.GetFileData(path, fileName);
    }

    private static byte[]? ReadBuiltInBytes(string folder, string filePath, string fileName)
    {
        var path = BuiltInPath(folder, filePath, fileName);
        if (path is null || !File.Exists(path))
        {
            Debug.LogError("File Read :" + fileName + " has no built-in copy");
            return null;
        }
        return DownloadManager.GetFileDataBinary(path, fileName);
    }

    // ----- reads -----

    /// <summary>The text of a content file: the synced copy, else (or while <see cref="Offline"/>) the built-in one.</summary>
    public IEnumerator GetFileData(string filePath, string fileName, bool isEncrypted, Action<string> responseCallBack)
    {
        var synced = InsideTree(Path.Combine(baseBalancingPath + filePath, fileName));
        string text = synced is null || !File.Exists(synced) || Offline
            ? ReadBuiltInText(filePath, fileName)
            : DownloadManager.GetFileData(synced, fileName);
        if (isEncrypted)
        {
            var plain = TextUnscrambler.Unscramble(text, SecretKey);
            if (plain is null) Debug.LogError($"{fileName}: the scrambled text could not be read");
            text = plain ?? "";
        }
        responseCallBack(text);
        yield break;
    }

    /// <summary>The record kept in a content file (the synced copy, else the built-in one), read as JSON of type <typeparamref name="T"/>; none when it cannot be read.</summary>
    public IEnumerator GetFileDataBinary<T>(string filePath, string fileName, Action<T?> responseCallBack, bool isEncrypted = false)
    {
        var sync = DownloadManager.Instance;
        Debug.Log("Synced content files: " + (sync?.mNameToFileData.Count ?? 0));
        // A name of the local index whose file the sync never fetched (a built-in row) is read from the built-in copy.
        var synced = sync is null || !sync.mNameToFileData.ContainsKey(fileName) || Offline
            ? null
            : InsideTree(Path.Combine(baseBalancingPath + filePath, fileName));
        byte[]? bytes;
        if (synced is null || !File.Exists(synced))
        {
            Debug.Log("<color=yellow><b>" + Path.Combine(Application.streamingAssetsPath, BuiltInTextFolder + filePath, fileName) + "</b></color>");
            bytes = ReadBuiltInBytes(BuiltInTextFolder, filePath, fileName);
        }
        else
        {
            Debug.Log(synced);
            bytes = DownloadManager.GetFileDataBinary(synced, fileName);
        }
        responseCallBack(bytes is null ? default : ReadRecord<T>(bytes, fileName));
        yield break;
    }

    private static T? ReadRecord<T>(byte[] bytes, string source)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, GameJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // The record's contents stay out of the log.
            Debug.LogError($"Failed to deserialize. Reason: {source} is not a readable {typeof(T).Name} ({e.GetType().Name})");
            return default;
        }
    }

    /// <summary>An image kept as Base64 text in the asset folder; the built-in placeholder when it is not a synced file or its file is missing.</summary>
    public IEnumerator GetTexture(string filePath, string fileName, Action<Texture2D> responseCallBack)
    {
        var texture = new Texture2D(2, 2, fileName);
        var sync = DownloadManager.Instance;
        var synced = sync is null || !sync.mNameToFileData.ContainsKey(fileName)
            ? null
            : InsideTree(Path.Combine(baseAssetPath + filePath, fileName));
        if (synced is null || !File.Exists(synced))
        {
            Debug.Log(Path.Combine(Application.streamingAssetsPath, BuiltInImageFolder + filePath, PlaceholderImage));
            var bytes = ReadBuiltInBytes(BuiltInImageFolder, filePath, PlaceholderImage);
            if (bytes is not null) texture.LoadImage(bytes);
        }
        else
        {
            Debug.Log(synced);
            if (DecodeBase64File(synced) is { } bytes) texture.LoadImage(bytes);
        }
        responseCallBack(texture);
        yield break;
    }

    private static byte[]? DecodeBase64File(string path)
    {
        var text = DownloadManager.GetFileData(path, Path.GetFileName(path));
        try { return Convert.FromBase64String(text.Trim()); }
        catch (FormatException)
        {
            Debug.LogError($"The image {path} is not Base64 text");
            return null;
        }
    }

    /// <summary>An image asset: from memory, else the device, else the content store (the placeholder when it cannot be had).</summary>
    public IEnumerator DownloadImageAsset(string aName, bool saveLocally, Action<Texture2D?> responseCallBack)
    {
        if (LoadedTexures.TryGetValue(aName, out var known))
        {
            responseCallBack(known);
            yield break;
        }
        var local = InsideTree(baseAssetPath + aName);
        if (local is not null && File.Exists(local))
        {
            var texture = new Texture2D(2, 2, aName);
            if (DecodeBase64File(local) is { } bytes) texture.LoadImage(bytes);
            Debug.Log("<color=blue><b>Downloading from " + local + "</b></color>");
            responseCallBack(texture);
            LoadedTexures.TryAdd(aName, texture);
            yield break;
        }
        var address = BaseURL + GameName + "/" + PlatformName(mPlatform) + "/ver" + GameVersion + "/Assets/" + Uri.EscapeDataString(aName);
        Debug.Log("<color=blue><b>Downloading from " + address + "</b></color>");
        byte[]? body = null;
        yield return DownloadManager._DownloadOnDemand(aName, address, saveLocally, baseAssetPath + aName, (b, _) => body = b);
        if (body is not null)
        {
            var texture = new Texture2D(2, 2, aName);
            texture.LoadImage(body);
            responseCallBack(texture);
            LoadedTexures.TryAdd(aName, texture);
            yield break;
        }
        yield return GetDefaultImage(PlaceholderImage, responseCallBack, "");
        LoadedTexures.TryAdd(PlaceholderImage, new Texture2D(2, 2, PlaceholderImage));
    }

    /// <summary>A built-in image (from <paramref name="aPath"/>, or the built-in asset folder), named "nofile.png"; none when it cannot be read.</summary>
    public IEnumerator GetDefaultImage(string name, Action<Texture2D?> responseCallBack, string aPath)
    {
        var folder = string.IsNullOrEmpty(aPath) ? BuiltInImageFolder : aPath;
        Debug.Log("<color=blue>" + Path.Combine(Application.streamingAssetsPath, folder, name) + "</color>");
        var bytes = ReadBuiltInBytes(folder, "", name);
        Texture2D? texture = null;
        if (bytes is not null)
        {
            texture = new Texture2D(2, 2, PlaceholderImage);
            if (!texture.LoadImage(bytes)) texture = null;
        }
        responseCallBack(texture);
        yield break;
    }

    // ----- local records -----

    private static string? RecordPath(string aFileName) =>
        Inside(Application.persistentDataPath, Path.Combine(Application.persistentDataPath, aFileName + ".dat"));

    /// <summary>Writes <paramref name="data"/> as JSON to the record file "<paramref name="aFileName"/>.dat", replacing it.</summary>
    public static bool SaveData<T>(string aFileName, T data)
    {
        var path = RecordPath(aFileName);
        if (path is null)
        {
            Debug.LogError($"The record '{aFileName}' is not saved: its name leaves the data folder");
            return false;
        }
        return AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, GameJson.Options), $"The record '{aFileName}'");
    }

    /// <summary>The record read from "<paramref name="aFileName"/>.dat"; none when it is missing or cannot be read (logged).</summary>
    public static T? LoadData<T>(string aFileName)
    {
        var path = RecordPath(aFileName);
        if (path is null || !File.Exists(path)) return default;
        try
        {
            return Decrypt<T>(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The record '{aFileName}' could not be opened: {e.Message}");
            return default;
        }
    }

    /// <summary>Reads one record from an open file and closes it; none (logged without its contents) when it is no such record.</summary>
    public static T? Decrypt<T>(FileStream fs)
    {
        using (fs)
        {
            Debug.Log("Reading the record " + Path.GetFileName(fs.Name));
            try
            {
                return JsonSerializer.Deserialize<T>(fs, GameJson.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or IOException)
            {
                Debug.LogError("Failed to deserialize. Reason: " + Path.GetFileName(fs.Name) + " is not a readable " + typeof(T).Name + " (" + e.GetType().Name + ")");
                return default;
            }
        }
    }
}
