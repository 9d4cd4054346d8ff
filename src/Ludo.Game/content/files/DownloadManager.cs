using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content.Files;

/// <summary>
/// The content-file sync: downloads the content store's index "Index.txt", compares it with the local
/// index and downloads the files of the configured lists whose version is new. Each file is written
/// beside its final name; only when the whole batch is done are the files moved into place, and only
/// then is the local index rewritten, so a sync cut short never marks an old file as new.
/// </summary>
public class DownloadManager : TracedSingleton<DownloadManager>
{
    /// <summary>The float preference that holds the required content version read from the index.</summary>
    public const string RequiredVersionKey = "REQ_VERSION";

    /// <summary>The content version this build accepts (the version gate's default).</summary>
    public const float AcceptedContentVersion = 5f;

    public const string VersionRowName = "Version";
    public const int FileTimeoutSeconds = 60;

    private const string TextureTempSuffix = "temp";
    private const string TempMarker = "@#$$@###";

    private static string mStatus = "";
    static DownloadManager() => EngineLoop.RunStarted += static () => mStatus = "";

    /// <summary>Which file names may be downloaded at each checkpoint, by the checkpoint's name.</summary>
    public Dictionary<string, List<string>> FileNameHolderDic = new(StringComparer.Ordinal);

    public List<FileData> mFilesInitialLaunchRelated = new();
    public List<FileData> mPetDatafiles = new();

    /// <summary>The local index as it will be rewritten.</summary>
    public List<FileData> indexData = new();

    /// <summary>The older update gate on the sync's own object; made with it when none was given.</summary>
    public ForceUpdateCheck? ForceUpdate;

    /// <summary>
    /// The version gate: <see cref="ForceUpdateCheck.CheckVersion"/> of <see cref="ForceUpdate"/> unless
    /// another was plugged in (tests do).
    /// </summary>
    public Func<bool>? versionGate;

    public Action<bool>? OnFinished;

    /// <summary>Every content file present locally, by name.</summary>
    public Dictionary<string, FileData> mNameToFileData = new(StringComparer.Ordinal);

    public int maxDownloadQ = 1;

    private List<FileData> toDownload = new();
    private readonly object toDownloadLock = new();
    private int toDownloadCount;
    private int filesDownloaded;
    private string mIndexUrl = "";

    /// <summary>A downloaded file waiting beside its final name, with the index row it brings.</summary>
    private sealed record PendingFile(string TempPath, string FinalPath, FileData Row);

    private readonly List<PendingFile> tempFilePaths = new();

    public static string Status => mStatus;

    public static string persistentDataPath => Application.persistentDataPath;

    public static string GetUUID() => SystemInfo.deviceUniqueIdentifier;

    // ----- the sync -----

    /// <summary>Runs the sync for the index at <paramref name="url"/>.</summary>
    public static IEnumerator StartSyncFiles(string url, Action<bool>? onFinished)
    {
        var self = Instance;
        if (self is null)
        {
            Debug.LogError("The content-file sync is gone; nothing is synced");
            yield break;
        }
        self.OnFinished = onFinished;
        self.mIndexUrl = url;
        mStatus = "Getting Latest File..";
        yield return new WaitForSeconds(1f);
        string json = "";
        using (var request = WebRequest.Get(url))
        {
            request.timeout = FileTimeoutSeconds;
            request.SendWebRequest();
            yield return request;
            if (request.result == WebRequestResult.Success) json = request.text;
            else Debug.LogError(request.error + "url =" + url);
        }
        if (self != null) self._mStartSync(json);
    }

    public void _mStartSync(string json)
    {
        FillFileLists();
        mStatus = "Veryfing files..";
        var remote = ParseVersionData(json, true);
        var local = remote is null ? null : CheckLocalFiles();
        // An index that cannot be read ends the sync: the local files and index stay as they are.
        if (remote is null || local is null) return;
        indexData = new List<FileData>(local);
        if (remote.Count == 0)
        {
            FileManager.Instance?.OnHandleFileSetSuccess();
            return;
        }
        if (remote[0].name == VersionRowName) PlayerPrefs.SetFloat(RequiredVersionKey, remote[0].ver);
        if (!CheckVersion())
        {
            Debug.Log("Force update required..");
            return;
        }
        SetFiles(remote, local);
        mStatus = "Downloading files..";
        FileManager.Instance?.OnHandleFileSetSuccess();
    }

    private bool CheckVersion()
    {
        if (versionGate is null)
        {
            if (ForceUpdate == null) ForceUpdate = GetComponent<ForceUpdateCheck>() ?? gameObject.AddComponent<ForceUpdateCheck>();
            versionGate = ForceUpdate.CheckVersion;
        }
        return versionGate();
    }

    /// <summary>The lists of file names that the sync mirrors, filled once.</summary>
    private void FillFileLists()
    {
        if (FileNameHolderDic.Count > 0) return;
        FileNameHolderDic[nameof(FileDownloadCheckPoint.eGameLaunchCheckPoint)] = new List<string>
        {
            "SampleData.json", "GlobalData.json", "Txt_CommonKey.csv", "Chinese.csv", "Chinese.json", "Indian.json",
            "Italian.json", "ThemeOrderDataOld.json", "PetInfo.json", "PetRaid.json", "PetAttack.csv", "PetShield.csv",
        };
        FileNameHolderDic[nameof(FileDownloadCheckPoint.ePetScreenCheckPoint)] = new List<string>();
    }

    /// <summary>The rows of an index text: none for an empty text, null (logged) when it is no index.</summary>
    public List<FileData>? ParseVersionData(string jsonData, bool is_remote)
    {
        if (string.IsNullOrWhiteSpace(jsonData))
        {
            if (is_remote)
            {
                Debug.Log("No files to download, aborting.");
                OnFinished?.Invoke(true);
            }
            return new List<FileData>();
        }
        var items = JsonHelper.FromJson<FileData>(jsonData);
        if (items is null)
        {
            Debug.LogError($"The {(is_remote ? "downloaded" : "local")} content index is not an index; the sync stops");
            return null;
        }
        var rows = new List<FileData>();
        foreach (var row in items)
        {
            if (row is null || string.IsNullOrEmpty(row.name))
            {
                Debug.LogError("A content-index row without a name is left out");
                continue;
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The rows of the local index file; none when it is missing or empty, null when it cannot be read.</summary>
    public List<FileData>? CheckLocalFiles()
    {
        var path = FileManager.IndexFilePath;
        if (path.Length == 0 || !File.Exists(path)) return new List<FileData>();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The local content index {path} could not be read: {e.Message}");
            return null;
        }
        return ParseVersionData(text, false);
    }

    /// <summary>Builds the download lists (new or newer rows of the configured lists) and the map of local files.</summary>
    public void SetFiles(List<FileData> remoteFiles, List<FileData> localFiles)
    {
        if (localFiles.Count > 0)
        {
            if (remoteFiles[0].ver > localFiles[0].ver && remoteFiles[0].name == localFiles[0].name && indexData.Count > 0)
                indexData[0].ver = remoteFiles[0].ver;
        }
        else
        {
            indexData.Add(remoteFiles[0]);
        }

        // A name listed twice would be written twice over one file: the first row counts.
        var remote = new List<FileData>();
        foreach (var r in remoteFiles)
        {
            if (remote.Any(x => x.name == r.name)) Debug.LogError($"The content index lists '{r.name}' twice; the first row counts");
            else remote.Add(r);
        }
        remote.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        var local = localFiles.OrderBy(l => l.name, StringComparer.Ordinal).ToList();

        mFilesInitialLaunchRelated.Clear();
        mNameToFileData.Clear();
        var marked = new List<FileData>();
        int j = 0;
        foreach (var r in remote)
        {
            while (j < local.Count && string.CompareOrdinal(local[j].name, r.name) < 0) j++;
            if (j < local.Count && local[j].name == r.name)
            {
                if (local[j].ver >= r.ver)
                {
                    j++;
                    continue;
                }
            }
            if (r.name != VersionRowName) marked.Add(r);
        }
        var launch = FileNameHolderDic.GetValueOrDefault(nameof(FileDownloadCheckPoint.eGameLaunchCheckPoint)) ?? new List<string>();
        var later = FileNameHolderDic.GetValueOrDefault(nameof(FileDownloadCheckPoint.ePetScreenCheckPoint)) ?? new List<string>();
        foreach (var row in marked)
        {
            if (launch.Contains(row.name!, StringComparer.Ordinal)) mFilesInitialLaunchRelated.Add(row);
            else if (later.Contains(row.name!, StringComparer.Ordinal)) mPetDatafiles.Add(row);
        }
        foreach (var l in localFiles) mNameToFileData.TryAdd(l.name!, l);
        mNameToFileData.Remove(VersionRowName);
    }

    // ----- downloads -----

    public void StartRequireFilesDownload(FileDownloadCheckPoint checkPoint)
    {
        var list = checkPoint == FileDownloadCheckPoint.eGameLaunchCheckPoint ? mFilesInitialLaunchRelated : mPetDatafiles;
        if (list.Count == 0)
        {
            FileManager.Instance?.OnHanldeFileDownloadSuccess(false, checkPoint);
            return;
        }
        StartDownload(list, checkPoint);
    }

    public void StartDownload(List<FileData> files, FileDownloadCheckPoint checkPoint)
    {
        toDownload = files;
        toDownloadCount = files.Count;
        if (toDownloadCount == 0)
        {
            UpdateProgress(checkPoint);
            return;
        }
        for (int i = 0; i < Math.Max(1, maxDownloadQ); i++) StartCoroutine(DownloadWorker(checkPoint));
    }

    private FileData? TakeNext()
    {
        lock (toDownloadLock)
        {
            if (toDownload.Count == 0) return null;
            var row = toDownload[0];
            toDownload.RemoveAt(0);
            return row;
        }
    }

    private IEnumerator DownloadWorker(FileDownloadCheckPoint checkPoint)
    {
        var row = TakeNext();
        while (row is not null)
        {
            Debug.Log("<color=green><b>Downloading from " + row.url + "</b></color>");
            var address = ResolveAddress(row.url);
            string? path = null;
            string reason = "";
            if (address is null) reason = "its address cannot be read";
            else path = LocalPathFor(row.name, address, out reason);
            if (path is null)
            {
                Debug.LogError($"The content file '{row.name}' is refused: {reason}");
            }
            else
            {
                using var request = WebRequest.Get(address!.AbsoluteUri);
                request.timeout = FileTimeoutSeconds;
                request.SendWebRequest();
                yield return request;
                if (request.result != WebRequestResult.Success)
                    Debug.LogError(">>>>>>>>>>>>>>>>>>>>>" + request.error + address);
                else
                    WriteDownloaded(row, path, request.data);
            }
            filesDownloaded++;
            row = TakeNext();
            yield return new WaitForSeconds(0.5f);
            UpdateProgress(checkPoint);
        }
    }

    /// <summary>A row's address: absolute, or relative to the index's own address.</summary>
    private Uri? ResolveAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return absolute;
        if (!Uri.TryCreate(mIndexUrl, UriKind.Absolute, out var index)) return null;
        return Uri.TryCreate(index, url, out var resolved) && resolved.Scheme is "http" or "https" ? resolved : null;
    }

    /// <summary>
    /// Where a downloaded file goes: the persistent data folder joined with its address under the store's
    /// base address (the game name replaced by "CMS", the file name dropped), then its name. Anything that
    /// would land outside the local content tree, or on the local index, is refused (null, with the reason).
    /// </summary>
    internal static string? LocalPathFor(string? name, Uri address, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.Any(char.IsControl))
        {
            reason = "its name is not a plain file name";
            return null;
        }
        if (!Uri.TryCreate(FileManager.BaseURL, UriKind.Absolute, out var store)
            || !string.Equals(store.GetLeftPart(UriPartial.Authority), address.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase)
            || !address.AbsolutePath.StartsWith(store.AbsolutePath, StringComparison.Ordinal))
        {
            reason = "its address is not in the content store";
            return null;
        }
        var tree = FileManager.LocalTreePath;
        if (tree.Length == 0)
        {
            reason = "the content-file store has not set its folders";
            return null;
        }
        var relative = Uri.UnescapeDataString(address.AbsolutePath[store.AbsolutePath.Length..]).Replace(FileManager.GameName, "CMS", StringComparison.Ordinal);
        var folder = relative[..(relative.LastIndexOf('/') + 1)];
        string full;
        try { full = Path.GetFullPath(Path.Combine(Path.GetFullPath(persistentDataPath), folder, name)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = "its path cannot be made: " + e.Message;
            return null;
        }
        var root = Path.GetFullPath(tree).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            reason = "it would be written outside the content folder";
            return null;
        }
        if (string.Equals(full, Path.GetFullPath(FileManager.IndexFilePath), StringComparison.Ordinal))
        {
            reason = "it would replace the local index";
            return null;
        }
        return full;
    }

    private void WriteDownloaded(FileData row, string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp;
            switch (row.type)
            {
                case "Texture":
                    temp = path + TextureTempSuffix;
                    File.WriteAllText(temp, Convert.ToBase64String(body));
                    break;
                case "merge":
                    var start = File.Exists(path) ? File.ReadAllText(path) : FileManager.ReadBuiltInText("", row.name!);
                    if (string.IsNullOrEmpty(start))
                    {
                        Debug.LogError($"The content file '{row.name}' is a merge file with no local or built-in copy to merge into; it is not taken");
                        return;
                    }
                    temp = path + TempMarker;
                    File.WriteAllText(temp, start + "\n" + Encoding.UTF8.GetString(body));
                    break;
                default:
                    temp = path + TempMarker;
                    File.WriteAllBytes(temp, body);
                    break;
            }
            tempFilePaths.RemoveAll(p => p.FinalPath == path);
            tempFilePaths.Add(new PendingFile(temp, path, row));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The content file '{row.name}' could not be written: {e.Message}");
        }
    }

    public void UpdateProgress(FileDownloadCheckPoint checkPoint)
    {
        int waiting;
        lock (toDownloadLock) waiting = toDownload.Count;
        mStatus = "Downloading " + (toDownloadCount - waiting).ToString(CultureInfo.InvariantCulture) + "/" + toDownloadCount.ToString(CultureInfo.InvariantCulture);
        if (filesDownloaded != toDownloadCount) return;
        mStatus = "Completed";
        // The files first, the index after: an index never names a version whose file is not in place.
        ReplaceOldFiles();
        ReWriteIndexFile();
        filesDownloaded = 0;
        FileManager.Instance?.OnHanldeFileDownloadSuccess(true, checkPoint);
    }

    /// <summary>Moves every downloaded file onto its final name and records it in the index; a file that cannot be moved keeps its old index row.</summary>
    public void ReplaceOldFiles()
    {
        foreach (var p in tempFilePaths)
        {
            try
            {
                File.Move(p.TempPath, p.FinalPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The content file '{p.Row.name}' could not be put in place; the next start fetches it again: {e.Message}");
                try { File.Delete(p.TempPath); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                continue;
            }
            UpdateIndex(p.Row);
        }
        tempFilePaths.Clear();
    }

    private void UpdateIndex(FileData row)
    {
        var same = indexData.LastOrDefault(r => r.name == row.name);
        if (same is null) indexData.Add(row);
        else same.ver = row.ver;
        mNameToFileData[row.name!] = row;
    }

    public void ReWriteIndexFile()
    {
        var text = JsonHelper.ToJson(indexData.ToArray());
        Debug.Log("<color=red><b>New index file:  " + text + "</b></color>");
        var path = FileManager.IndexFilePath;
        if (string.IsNullOrEmpty(text) || path.Length == 0) return;
        AtomicFile.WriteAllText(path, text, "The local content index");
    }

    // ----- helpers -----

    /// <summary>The file's MD5 as 32 lowercase hex digits; "" when the path is empty or the file is missing.</summary>
    public static string Md5Sum(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "";
        try
        {
            using var md5 = MD5.Create();
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var hash = md5.ComputeHash(fs);
            var sb = new StringBuilder(32);
            foreach (var b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
            return sb.ToString().PadLeft(32, '0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The checksum of {path} could not be read: {e.Message}");
            return "";
        }
    }

    public static string GetFileData(string path, string relativeName)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"{relativeName}: the file {path} could not be read: {e.Message}");
            return "";
        }
    }

    public static byte[] GetFileDataBinary(string path, string relativeName)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError($"{relativeName}: the file {path} could not be read: {e.Message}");
            return [];
        }
    }

    /// <summary>The synced copy of <paramref name="name"/> in the balancing folder; null when it is not a synced file.</summary>
    public static string? GetFullPath(string name)
    {
        var self = Instance;
        return self is not null && self.mNameToFileData.ContainsKey(name) ? FileManager.baseBalancingPath + name : null;
    }

    /// <summary>
    /// GETs <paramref name="aURL"/>; with <paramref name="aSaveLocally"/> the body is also kept, as Base64
    /// text, under <paramref name="aName"/> in the folder of <paramref name="savePath"/> (inside the content tree only).
    /// The call-back gets the body and "", or none and the error.
    /// </summary>
    public static IEnumerator _DownloadOnDemand(string aName, string aURL, bool aSaveLocally, string savePath, Action<byte[]?, string> aOnFinished)
    {
        using var request = WebRequest.Get(aURL);
        request.timeout = FileTimeoutSeconds;
        request.SendWebRequest();
        yield return request;
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError(request.error + " " + aURL);
            aOnFinished(null, request.error ?? "");
            yield break;
        }
        if (aSaveLocally)
        {
            var folder = savePath.EndsWith(aName, StringComparison.Ordinal) ? savePath[..^aName.Length] : savePath;
            var target = FileManager.InsideTree(Path.Combine(folder, aName));
            if (target is null) Debug.LogError($"The asset '{aName}' is not kept: its path lies outside the content folder");
            else
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllText(target, Convert.ToBase64String(request.data));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"The asset '{aName}' could not be kept: {e.Message}");
                }
            }
        }
        aOnFinished(request.data, "");
    }
}
