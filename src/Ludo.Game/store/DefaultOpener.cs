using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Store.Inbox;

namespace Ludo.Game.Store;

/// <summary>
/// The lobby's popup chain: once per run, when the lobby first has its betting blocks, the what's-new notice
/// (when a newer one has arrived) and then the daily spin wheel (when a free spin is due and a match was played).
/// </summary>
public class DefaultOpener : Behaviour, IDefaultOpener
{
    public enum DEFAULT_OPNER
    {
        WHATS_NEW = 0,
        SPIN_WHEEL = 3,
    }

    /// <summary>Once per run of the app, however often the lobby loads.</summary>
    public static bool isDefaultPopupShown;

    static DefaultOpener() => EngineLoop.RunStarted += static () => isDefaultPopupShown = false;

    public NewUpdateSO? newUpdateSO;
    public InboxHandler? inboxHandler;

    /// <summary>The wheel; the lobby's shared one unless set.</summary>
    public IDailySpinWheel? dailySpinController;

    /// <summary>The wheel's data; the shared one unless set.</summary>
    public DailySpinReward? dailySpinReward;

    /// <summary>The lobby's free-reward handler; the one in the loaded scenes unless set.</summary>
    public ILobbyAdHandler? adHandler;

    public DEFAULT_OPNER nextOpner = DEFAULT_OPNER.WHATS_NEW;

    private IDefaultOpener? _previous;

    protected override void Awake()
    {
        _previous = LobbyPopups.Opener;
        LobbyPopups.Opener = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LobbyPopups.Opener, this)) LobbyPopups.Opener = _previous ?? new NoDefaultOpener();
    }

    public void HandleDefaultOpners()
    {
        if (isDefaultPopupShown) return;
        isDefaultPopupShown = true;
        ExecuteNextOpner();
    }

    public void ExecuteNextOpner()
    {
        if (this == null) return;
        while (true)
        {
            switch (nextOpner)
            {
                case DEFAULT_OPNER.WHATS_NEW:
                    nextOpner = DEFAULT_OPNER.SPIN_WHEEL;
                    var notice = newUpdateSO ?? NewUpdateSO.Shared;
                    if (PlayerPrefs.GetInt(GameKeys.newUpdatesVersion, 0) >= notice.version || inboxHandler == null) continue;
                    inboxHandler.Show(true, ExecuteNextOpner);
                    return;
                case DEFAULT_OPNER.SPIN_WHEEL:
                    if (PlayerPrefs.GetInt(GameoverScreenHandler.FirstMatchPlayedKey, 0) == 1 && CheckForDailySpeenWheelAvailability())
                        (dailySpinController ?? LobbyPopups.SpinWheel).OnClickDailySpin();
                    return;
                default:
                    return;
            }
        }
    }

    public bool CheckForDailySpeenWheelAvailability()
    {
        var free = (dailySpinReward ?? DailySpinReward.Shared).FreeDailySpin;
        // Before the login reply there is no free-spin time, so nothing is due.
        return free is not null && Epoch.CurrentInSec() * 1000 >= free.timeToFreeSpinInMS;
    }

    /// <summary>True while the daily ad streak has a slot left on its current day.</summary>
    public bool CheckRewardAdAvailabilty()
    {
        var handler = adHandler ?? GameObject.FindObjectOfType<ILobbyAdHandler>(includeInactive: true) ?? new NoLobbyAdHandler();
        var streak = handler.AdStatsSobj?.dailyStreakRewards;
        var days = streak?.dailyRewards;
        int day = streak?.currentDayIndex ?? -1;
        // A day the list does not hold (no login yet, a short list) has no slot to offer.
        if (streak is null || days is null || day < 0 || day >= days.Count)
        {
            Debug.Log("CheckRewardAdAvailabilty : no streak day " + day);
            return false;
        }
        int slots = days[day]?.rewardStreak?.slots?.Count ?? 0;
        bool available = streak.currentSlotIndex < slots;
        Debug.Log("CheckRewardAdAvailabilty : " + available);
        return available;
    }
}
