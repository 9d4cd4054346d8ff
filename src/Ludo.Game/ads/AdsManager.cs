using System.Collections;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Device;

namespace Ludo.Game.Ads;

/// <summary>
/// Every rewarded video goes through here. At start it waits for the priority table, keeps the networks
/// that the table switches on and that the device can carry (memory and system version), orders them
/// by priority, starts them, and then serves each request as a waterfall over that list.
/// </summary>
public class AdsManager : KeptSingleton<AdsManager>
{
    public const string NoAdsToast = "NO ADS AVAILABLE";
    public const string SessionCountKey = "ANALYTICS_GAME_SESSION_COUNT";

    /// <summary>The networks the priority table can name, parsed by exact name.</summary>
    public enum AdsNetworkPriority
    {
        NONE = 0,
        ZEDO = 1,
        ZAPR = 2,
        SUPERSONIC = 3,
        FACEBOOK = 4,
    }

    /// <summary>One table row as the manager sees it, with the device's memory taken when it is made.</summary>
    public class CAdData
    {
        public int pMemorySize;
        public AdsNetworkPriority mAdNetworkPriority;
        public int mRam;
        public int mPriority;

        /// <summary>The row's system version.</summary>
        public List<int> mOS = new();

        public CAdData(AdsPriority row, AdsNetworkPriority network)
        {
            pMemorySize = DeviceProfile.Current.MemoryMB;
            mAdNetworkPriority = network;
            mRam = row._Ram;
            mPriority = row._Priority;
            mOS = row._OS;
        }

        /// <summary>The device carries the network and the table switches it on.</summary>
        public bool ShouldInit(AdsNetworkPriority network)
        {
            if (network != mAdNetworkPriority) return false;
            if (mRam >= pMemorySize) return false;
            var manager = sInstance;
            var device = manager?.GetOsValues() ?? ParseOs(DeviceProfile.Current.OperatingSystem);
            if (!(manager?.CheckAdAllow(device, mOS, 0) ?? IsNewer(device, mOS, 0))) return false;
            return mPriority != -1;
        }

        public override string ToString() =>
            $"network : {mAdNetworkPriority} , priority : {mPriority} , ram : {mRam} , device memory : {pMemorySize}";
    }

    public static AdsManager? sInstance => Registered;

    /// <summary>The one manager; looked up in the loaded scenes when none is recorded (never made here).</summary>
    public static AdsManager? Instance => RegisteredOrFound();

    /// <summary>Adds the ads-mediation adapter to the manager's object; a test puts a network of its own here.</summary>
    public static Func<GameObject, IAdNetworksBaseClass?> AddMediationAdapter { get; set; } = DefaultMediationAdapter;

    public List<IAdNetworksBaseClass> aAdsNetworkList = new();
    public bool isShowAdsCalled;
    public bool isListFilled;
    public int mAdIndex;

    // One slot per network, in the order they are matched against the sorted rows.
    public IAdNetworksBaseClass? zaprAds;
    public IAdNetworksBaseClass? facebookAds;
    public IAdNetworksBaseClass? supersonicAds;
    public IAdNetworksBaseClass? zedoAds;

    public List<int>? osValues;
    public List<int>? DBValues;
    public bool isAdAllow = true;
    public List<CAdData> mAdsData = new();

    /// <summary>True once the networks are set up and started.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>Makes the run's manager (kept across scene loads); the one that exists when there is one.</summary>
    public static AdsManager Create()
    {
        if (Registered is { } existing) return existing;
        var go = new GameObject(nameof(AdsManager));
        return go.AddComponent<AdsManager>();
    }

    protected override void Start()
    {
        StartCoroutine(FillList());
        StartCoroutine(SetUpNetworks());
    }

    private IEnumerator FillList()
    {
        yield return new WaitUntil(() => StaticGameData.sInstance is { _isDataFetched: true });
        var rows = StaticGameData.sInstance!.pAdsPriorityData;
        var data = new List<CAdData>(rows.Count);
        foreach (var row in rows)
        {
            if (!TryNetwork(row._NetworkName, out var network))
            {
                // A name this build does not know (a newer table) leaves the other networks serving.
                Debug.LogError($"Get Ads Related Data :: unknown network name \"{row._NetworkName}\"; its row is skipped");
                continue;
            }
            var entry = new CAdData(row, network);
            Debug.Log("Get Ads Related Data :: " + entry);
            data.Add(entry);
        }
        // Stable: rows of equal priority keep their file order.
        mAdsData = data.OrderBy(d => d.mPriority).ToList();
        isListFilled = true;
    }

    private IEnumerator SetUpNetworks()
    {
        yield return new WaitUntil(() => isListFilled);
        var supersonic = mAdsData.FirstOrDefault(d => d.mAdNetworkPriority == AdsNetworkPriority.SUPERSONIC);
        if (supersonic is null)
        {
            Debug.Log("Get Ads Related Data :: network name :: supersonic :: not in the priority table");
            yield break;
        }
        if (supersonic.ShouldInit(AdsNetworkPriority.SUPERSONIC))
        {
            supersonicAds = AddMediationAdapter(gameObject);
            Debug.Log("Get Ads Related Data :: network name :: Supersonic :: Meets Config of RAM & OS and Priority");
        }
        else Debug.Log("Get Ads Related Data :: network name :: supersonic :: does not Meet Config of RAM & OS and Priority");

        IAdNetworksBaseClass?[] slots = [zaprAds, facebookAds, supersonicAds, zedoAds];
        foreach (var entry in mAdsData)
            foreach (var network in slots)
                if (network is not null && (int)entry.mAdNetworkPriority == network.GetIdentifierForAdsNetwork())
                    aAdsNetworkList.Add(network);

        Debug.Log("Get Ads Related Data :: networks : " + aAdsNetworkList.Count);
        // A network named in several rows is tried once per row, but started once.
        foreach (var network in aAdsNetworkList.Distinct()) network.InitMethod();
        Debug.Log("Get Ads Related Data :: networks started : " + aAdsNetworkList.Count);
        IsSetUp = true;
    }

    private static bool TryNetwork(string name, out AdsNetworkPriority network)
    {
        // Exact names only: a number or another spelling is no network.
        foreach (var value in Enum.GetValues<AdsNetworkPriority>())
        {
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal))
            {
                network = value;
                return true;
            }
        }
        network = AdsNetworkPriority.NONE;
        return false;
    }

    /// <summary>The device's system version as numbers, worked out once.</summary>
    public List<int> GetOsValues() => osValues ??= ParseOs(DeviceProfile.Current.OperatingSystem);

    /// <summary>"Android OS 9 / API-28 (PPR1...)" as [9]: the API part and build details go, then all but digits and dots.</summary>
    public static List<int> ParseOs(string description)
    {
        var text = description ?? "";
        Debug.Log("OS : " + text);
        text = System.Text.RegularExpressions.Regex.Replace(text, "/[^)]*\\)", "");
        Debug.Log("OS without API and build : " + text);
        if (text.Length > 0) text = text[..^1];
        Debug.Log("OS without its last character : " + text);
        text = new string(text.Where(c => c is >= '0' and <= '9' or '.').ToArray());
        Debug.Log("OS version : " + text);
        var pieces = text.Split('.');
        var values = new List<int>(new int[pieces.Length]);
        for (int i = 0; i < pieces.Length; i++)
        {
            // An empty piece ends the version; a piece too long for a number ends it too.
            if (pieces[i].Length == 0 || !int.TryParse(pieces[i], out int n)) break;
            values[i] = n;
        }
        return values;
    }

    /// <summary>True when the device's version is strictly newer than the row's; the answer is kept in <see cref="isAdAllow"/>.</summary>
    public bool CheckAdAllow(List<int> device, List<int> row, int index)
    {
        DBValues = row;
        isAdAllow = IsNewer(device, row, index);
        return isAdAllow;
    }

    private static bool IsNewer(List<int> device, List<int> row, int index)
    {
        while (true)
        {
            if (index >= device.Count) return false;
            if (index >= row.Count) return true;
            if (device[index] > row[index]) return true;
            if (device[index] < row[index]) return false;
            if (index + 1 >= device.Count) return false;
            if (index + 1 >= row.Count) return true;
            index++;
        }
    }

    /// <summary>True when a network of the list can show a rewarded video now.</summary>
    public bool CanShowAds()
    {
        bool can = aAdsNetworkList.Any(n => n.DoesAdsMeetConfig());
        Debug.Log("CanShowAds : " + can);
        return can;
    }

    /// <summary>
    /// Asks for a rewarded video: <paramref name="completed"/>(true) when the reward is earned,
    /// <paramref name="cancelled"/> at the video's end or, with false, when no video can be shown.
    /// </summary>
    public void ShowRewardedAds(Action<bool> completed, Action<bool> cancelled, string placementName, PlayerStats? playerStats)
    {
        Debug.Log("ShowRewardedAds called for : " + placementName);
        SendAdEvent(e_AdType.Request, placementName, playerStats);
        if (aAdsNetworkList.Count == 0)
        {
            // Reported once: a caller that undoes its overlay or music on the answer gets one answer.
            isShowAdsCalled = false;
            NoAds(cancelled, placementName, playerStats);
            return;
        }
        SendAdEvent(e_AdType.Served, placementName, playerStats);
        if (!isShowAdsCalled)
        {
            isShowAdsCalled = true;
            if (mAdIndex < aAdsNetworkList.Count)
            {
                var network = aAdsNetworkList[mAdIndex];
                if (network.DoesAdsMeetConfig())
                {
                    network.ShowMethod(completed, cancelled, placementName);
                    isShowAdsCalled = false;
                }
                else
                {
                    mAdIndex++;
                    isShowAdsCalled = false;
                    ShowRewardedAds(completed, cancelled, placementName, playerStats);
                }
            }
        }
        if (mAdIndex < aAdsNetworkList.Count)
        {
            SendAdEvent(e_AdType.Served, placementName, playerStats);
        }
        else
        {
            isShowAdsCalled = false;
            mAdIndex = 0;
            NoAds(cancelled, placementName, playerStats);
        }
    }

    private static void NoAds(Action<bool> cancelled, string placementName, PlayerStats? playerStats)
    {
        ShowToast.Instance?.ShowToastOnUiThread(NoAdsToast);
        cancelled?.Invoke(false);
        SendAdEvent(e_AdType.NoAd, placementName, playerStats);
    }

    internal static void SendAdEvent(e_AdType type, string placementName, PlayerStats? stats)
    {
        CustomAnalytics.SendEvent(type, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["Placement"] = placementName,
            ["hc_balance"] = stats?.gems ?? 0,
            ["sc_balance"] = stats?.coins ?? 0,
            ["player_level"] = stats?.level ?? 0,
            ["session_number"] = PlayerPrefs.GetInt(SessionCountKey, 0),
        });
    }

    /// <summary>Closes the topmost popup and the loading overlay.</summary>
    public void OnClickOk(int value)
    {
        PopUpManager.Instance?.Hide();
        ActivityIndicator.Instance?.DeActive();
    }

    private static IAdNetworksBaseClass? DefaultMediationAdapter(GameObject go) => go.AddComponent<MediationVideoAdsWrapper>();
}
