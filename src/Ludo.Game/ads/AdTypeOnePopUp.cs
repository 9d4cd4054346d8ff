using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Store.Spin;

namespace Ludo.Game.Ads;

/// <summary>
/// The lobby free reward's result popup: what the video paid, how many videos are left and what the next
/// one pays, or the count-down to the offer's unlock (which closes the popup when it ends).
/// </summary>
public class AdTypeOnePopUp : Behaviour
{
    public Button? OK_Btn;
    public Button? WathNewAd_Btn;
    public Button? Cross_Btn;
    public Image? Icon;
    public Text? YouReceived_Text;
    public Text? Coins_Text;
    public Text? Message_Text;
    public Text? RemainingAd_Text;
    public Text? WillWon_Text;
    public GameObject? Reward;
    public GameObject? CoinGrab;

    /// <summary>The videos-left count and the next reward, shown together.</summary>
    public GameObject? RemainingGroup;

    public Action<int>? buttonClickCallback;

    /// <summary>Seconds the count-down started from.</summary>
    public long CurrentRemainingTime;

    /// <summary>Epoch milliseconds now; tests fix it.</summary>
    public Func<long> nowMs = Authentication.TodaysTimestamp;

    private Routine? _countDown;
    private bool _counting;
    private BannerAdHandler? _banner;

    public bool IsCountingDown => _counting;

    protected override void OnEnable()
    {
        buttonClickCallback = null;
        CoinGrab?.SetActive(false);
        _banner = GetComponent<BannerAdHandler>();
        _banner?.ShowBanerAd("Banner_All", nameof(AdTypeOnePopUp));
    }

    protected override void OnDisable()
    {
        // The routine stops with the object; a new opening starts its own.
        _countDown = null;
        _counting = false;
        _banner?.HideBaner();
    }

    public void SetNotificationPopUp(Sprite? icon, int receivedCoins, string msg, Action<int>? callback, int remainIngAd,
        int nextReward, long timerToUnlock)
    {
        if (Icon != null) Icon.sprite = icon;
        buttonClickCallback = callback;

        bool received = receivedCoins > 0;
        Reward?.SetActive(received);
        YouReceived_Text?.gameObject.SetActive(received);
        if (received)
        {
            CoinGrab?.SetActive(true);
            if (Coins_Text != null) Coins_Text.text = FormatingUtility.minifyLong(receivedCoins);
        }

        StopCountDown();
        if (string.IsNullOrEmpty(msg)) Message_Text?.gameObject.SetActive(false);
        else
        {
            Message_Text?.gameObject.SetActive(true);
            if (Message_Text != null) Message_Text.text = msg;
            // No unlock moment (the no-ads form): the message stays until the player closes the popup.
            if (timerToUnlock > 0)
            {
                CurrentRemainingTime = (timerToUnlock - nowMs()) / 1000;
                var routine = StartCoroutine(CountDown(CurrentRemainingTime, msg));
                if (_counting) _countDown = routine;
            }
        }

        bool more = remainIngAd > 0;
        if (more)
        {
            if (RemainingAd_Text != null) RemainingAd_Text.text = remainIngAd.ToString(CultureInfo.InvariantCulture);
            if (WillWon_Text != null) WillWon_Text.text = FormatingUtility.minifyLong(nextReward);
        }
        RemainingGroup?.SetActive(more);
        WathNewAd_Btn?.gameObject.SetActive(more);
        OK_Btn?.gameObject.SetActive(!more);
    }

    private void StopCountDown()
    {
        if (_countDown is not null) StopCoroutine(_countDown);
        _countDown = null;
        _counting = false;
    }

    private IEnumerator CountDown(long s, string msg)
    {
        _counting = true;
        while (true)
        {
            if (s <= 0)
            {
                _countDown = null;
                _counting = false;
                if (Message_Text != null) Message_Text.text = msg;
                ButtonClicked(0);
                yield break;
            }
            s--;
            if (Message_Text != null) Message_Text.text = msg + ConvertToTimeFormat(s);
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>Hours of the day (whole days dropped), minutes and seconds, as "01H:02M:05S".</summary>
    public static string ConvertToTimeFormat(long s) => DailySpinController.TimeText(s);

    public void ButtonClicked(int value)
    {
        SoundManager.Instance?.playBtnSound();
        buttonClickCallback?.Invoke(value);
    }
}
