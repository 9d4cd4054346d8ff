using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Spin;

/// <summary>
/// The lobby's spin button: a count-down to the next free spin, or a badge once it is due; it opens the wheel.
/// </summary>
public class DailySpinController : Behaviour, IDailySpinWheel
{
    public GameObject? SpinWheel_Canvas;
    public DailySpinReward dailySpinReward = DailySpinReward.Shared;
    public Text? FreeSpinTime_Text;
    public GameObject? FreeSpinInfobag;

    /// <summary>Called when the wheel closes; the lobby's count-down refresh is added while the button is enabled.</summary>
    public Action? CloseAction;
    public bool isQuitPopUpOpen;

    /// <summary>Kept by <see cref="DefaultOpenerHandler"/>; nothing calls it back.</summary>
    public Action? DefaultOpenerResponse;

    /// <summary>Epoch milliseconds now, in whole seconds as the rest of the game reads the time; tests fix it.</summary>
    public Func<long> nowMs = static () => Epoch.CurrentInSec() * 1000;

    private Routine? _countDown;

    protected override void OnEnable()
    {
        FreeSpinTimer();
        CloseAction += FreeSpinTimer;
    }

    protected override void OnDisable() => CloseAction -= FreeSpinTimer;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) FreeSpinTimer();
    }

    /// <summary>Whether the game's server answers; the reachability checker by default.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    public void OnClickDailySpin()
    {
        SoundManager.Instance?.playBtnSound();
        var backend = GameServer.Backend;
        if (!connectionVerified(nameof(DailySpinController)) || backend?.Authentication.UserId is null)
        {
            // The popup's button and the back key close it alike, and take its back action with it.
            Action? close = null;
            close = () =>
            {
                BackButtonHandler.Instance.RemoveEvent(close!);
                PopUpManager.Instance?.Hide();
            };
            BackButtonHandler.Instance.AddBackbuttonEvent(close);
            if (PopUpManager.Instance is { } popups) popups.ShowNoInternet("key_ok", _ => close());
            return;
        }
        if (!backend.Connection.Available)
        {
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate("key_slow_internet_toastmsg"));
            return;
        }
        if (dailySpinReward.DailySpinRewards is not { Count: > 0 }) return;
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (SpinWheel_Canvas == null) return;
        SpinWheel_Canvas.SetActive(true);
        SpinWheel_Canvas.GetComponent<DailySpinHandler>()?.SetSpinWheel(dailySpinReward, CloseAction);
    }

    /// <summary>Opens the wheel as the button does, keeping <paramref name="callback"/>.</summary>
    public void DefaultOpenerHandler(Action? callback)
    {
        DefaultOpenerResponse = callback;
        OnClickDailySpin();
    }

    /// <summary>Refreshes the count-down, or shows the badge when the free spin is (within a second of being) due.</summary>
    public void FreeSpinTimer()
    {
        long remaining = (dailySpinReward.FreeDailySpin?.timeToFreeSpinInMS ?? 0) - nowMs();
        if (remaining <= 999)
        {
            if (_countDown is not null) StopCoroutine(_countDown);
            _countDown = null;
            ShowBadge();
            return;
        }
        FreeSpinInfobag?.SetActive(false);
        FreeSpinTime_Text?.gameObject.SetActive(true);
        if (_countDown is not null) StopCoroutine(_countDown);
        _countDown = StartCoroutine(CountDown(remaining / 1000));
    }

    private IEnumerator CountDown(long s)
    {
        while (true)
        {
            if (s <= 0)
            {
                _countDown = null;
                ShowBadge();
                yield break;
            }
            s--;
            if (FreeSpinTime_Text != null) FreeSpinTime_Text.text = TimeText(s);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private void ShowBadge()
    {
        FreeSpinTime_Text?.gameObject.SetActive(false);
        FreeSpinInfobag?.SetActive(true);
    }

    /// <summary>Hours (of the day: whole days are dropped), minutes and seconds, as "01H:02M:05S".</summary>
    public static string TimeText(long s)
    {
        long hours = s / 3600 % 24, minutes = s / 60 % 60, seconds = s % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}H:{minutes:00}M:{seconds:00}S");
    }
}
