using System.Collections;
using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Analytics;

/// <summary>
/// The on-disk queue of requests not yet answered (each is written before it is sent): four files of at most 20 entries. Once all four are full, the file
/// named by "OfflineFileLastSaved" drops its oldest entry for the new one. An entry names its environment and
/// keeps no key: the key is added when it is sent again.
/// </summary>
public partial class ZarvoAnalytics
{
    public const string LastSavedPreference = "OfflineFileLastSaved";

    public enum WebRequestType
    {
        SESSION = 0,
        EVENT = 1,
    }

    /// <summary>One queued request.</summary>
    public sealed class OfflineAnalyticConatainerObject
    {
        public string uniqueKey { get; set; } = "";
        public WebRequestType webRequestType { get; set; }

        /// <summary>The complete URL-encoded form body as it was sent.</summary>
        public byte[] formData { get; set; } = [];

        /// <summary>The request's headers apart from its key.</summary>
        public Dictionary<string, string> headers { get; set; } = new(StringComparer.Ordinal);

        /// <summary>"production" or "staging": the environment whose endpoint and key the replay uses.</summary>
        public string environment { get; set; } = "";
    }

    /// <summary>One queue file's content, oldest first.</summary>
    public sealed class OfflineAnalyticConatainerList
    {
        public List<OfflineAnalyticConatainerObject> OfflineAnalyticConatainerObjectlist { get; set; } = new();
    }

    public string OfflineFileName(int number) => mOfflineFileName + number.ToString(CultureInfo.InvariantCulture);

    // The queue files as last read or written by this run, with the file's stamp then: every request adds itself and
    // its answer takes it off again, on the main thread, so each is read from the disk once and not at every event.
    private readonly Dictionary<int, (OfflineAnalyticConatainerList? List, DateTime Stamp, long Length)> _queueFiles = new();

    private static (DateTime, long) StampOf(string name)
    {
        var info = new FileInfo(SaveAnalyticsData.PathOf(name));
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    /// <summary>A queue file's entries (null when it has none); false when the file is there but cannot be read now.</summary>
    private bool TryLoadQueueFile(int number, out OfflineAnalyticConatainerList? list)
    {
        string name = OfflineFileName(number);
        var (stamp, length) = StampOf(name);
        if (_queueFiles.TryGetValue(number, out var kept) && kept.Stamp == stamp && kept.Length == length)
        {
            list = kept.List;
            return true;
        }
        if (!SaveAnalyticsData.TryLoadLocalFile(name, out list)) return false;
        (stamp, length) = StampOf(name);
        _queueFiles[number] = (list, stamp, length);
        return true;
    }

    private void StoreQueueFile(int number, OfflineAnalyticConatainerList list)
    {
        string name = OfflineFileName(number);
        if (!SaveAnalyticsData.StoreLocalFile(name, list))
        {
            _queueFiles.Remove(number);
            return;
        }
        var (stamp, length) = StampOf(name);
        _queueFiles[number] = (list, stamp, length);
    }

    /// <summary>Adds a live request to the queue (before it is sent; its answer takes it off again).</summary>
    public void SaveOffLineAnalytic(WebRequestType webRequestType, byte[] formData, Dictionary<string, string> headers, string uniqueId,
        string environment)
    {
        var entry = new OfflineAnalyticConatainerObject
        {
            uniqueKey = uniqueId, webRequestType = webRequestType, formData = formData, environment = environment,
            // The key never goes to the disk.
            headers = headers.Where(h => !string.Equals(h.Key, Protocol.InHouseAnalyticsPaths.KeyHeader, StringComparison.OrdinalIgnoreCase))
                .ToDictionary(h => h.Key, h => h.Value, StringComparer.Ordinal),
        };
        int chosen = -1;
        OfflineAnalyticConatainerList? list = null;
        for (int i = 0; i < mOffLineDataFileLimit; i++)
        {
            if (!TryLoadQueueFile(i, out list))
            {
                Debug.LogError($"An in-house analytics request could not be queued: {OfflineFileName(i)} cannot be read");
                return;
            }
            if (list is null || list.OfflineAnalyticConatainerObjectlist.Count < mOffLineDataEntryLimit)
            {
                chosen = i;
                break;
            }
        }
        if (chosen < 0)
        {
            chosen = Math.Clamp(PlayerPrefs.GetInt(LastSavedPreference, 0), 0, mOffLineDataFileLimit - 1);
            int next = chosen + 1;
            PlayerPrefs.SetInt(LastSavedPreference, next >= mOffLineDataFileLimit ? 0 : next);
            if (!TryLoadQueueFile(chosen, out list)) return;
        }
        list ??= new OfflineAnalyticConatainerList();
        var entries = list.OfflineAnalyticConatainerObjectlist;
        if (entries.Count >= mOffLineDataEntryLimit)
        {
            int drop = entries.Count - mOffLineDataEntryLimit + 1;
            entries.RemoveRange(0, drop);
            Debug.LogWarning($"The in-house analytics queue is full: the oldest request of {OfflineFileName(chosen)} was dropped for a new one");
        }
        entries.Add(entry);
        StoreQueueFile(chosen, list);
    }

    /// <summary>Removes the first queued request with this GUID (a request the service has answered).</summary>
    public void RemoveOfflineEntry(string guid)
    {
        for (int i = 0; i < mOffLineDataFileLimit; i++)
        {
            if (!TryLoadQueueFile(i, out var list) || list is null) continue;
            int at = list.OfflineAnalyticConatainerObjectlist.FindIndex(e => e.uniqueKey == guid);
            if (at < 0) continue;
            list.OfflineAnalyticConatainerObjectlist.RemoveAt(at);
            StoreQueueFile(i, list);
            return;
        }
    }

    /// <summary>Starts the replay of the queue again (nothing in the game calls it; a request already on its way is not sent twice).</summary>
    public void CheckForOfflineEntry() => StartCoroutine(UpdateOfflineAnalyticRequest());

    /// <summary>Sends the queued requests of earlier runs again, one per frame, from a snapshot of each file.</summary>
    public IEnumerator UpdateOfflineAnalyticRequest() => ReplayQueue(includeThisRun: false);

    /// <param name="includeThisRun">Also this run's requests that are neither on their way nor answered (those the service asked to wait).</param>
    private IEnumerator ReplayQueue(bool includeThisRun)
    {
        while (Platform.Backend.GameServer.Pending) yield return null;
        for (int i = 0; i < mOffLineDataFileLimit; i++)
        {
            if (!TryLoadQueueFile(i, out var list) || list is null) continue;
            foreach (var entry in list.OfflineAnalyticConatainerObjectlist.ToList())
            {
                if (entry is null || entry.uniqueKey.Length == 0) continue;
                if (!includeThisRun && _thisRun.Contains(entry.uniqueKey)) continue;
                string environment = entry.environment is ProductionEnvironment or StagingEnvironment ? entry.environment : Environment;
                var endpoint = entry.webRequestType == WebRequestType.SESSION ? Endpoint.Session : Endpoint.Events;
                // Without an address for the service (no server this run) the queue waits for a run that has one.
                if (UrlOf(environment, endpoint).Length == 0)
                {
                    Debug.Log("In-house analytics: no address for the service this run; the queue is kept for the next");
                    yield break;
                }
                Send(new Request(entry.webRequestType, endpoint, entry.formData ?? [], environment, entry.uniqueKey, Replay: true));
                // The next frame, not the end of this one: the first entry goes out in the start's frame already.
                yield return null;
            }
        }
    }
}
