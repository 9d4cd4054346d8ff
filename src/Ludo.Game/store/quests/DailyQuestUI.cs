/*
 * Drives the quest popup from the reply parsed into DailyQuestSO. Enabling the component publishes
 * it as Current, listens for quest completions and sends a request, but that reply is only stored;
 * the rows, day markers, rewards and countdown are built when SetQuest is called. SetQuest also
 * opens the claim popup if a day-complete message is waiting. Show only reveals what has been
 * built and Hide destroys the rows, so SetQuest has to run before each Show.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Store.Quests;

/// <summary>
/// The lobby's quest popup: today's quests with their progress, the day of the five-day cycle and its reward, the
/// time left, and the claim of the day reward once the server has pushed that the day is complete.
/// </summary>
public partial class DailyQuestUI : Behaviour, IDailyQuestUI
{
    public const string NotifyTag = "DailyQuestUI";
    public const string NotifyEvent = "UpdateQuestNotification";
    public const string ScreenName = "Loby_DailyQuest";
    public const string DayTextKey = "key_streak_day_count";

    [Serializable]
    public struct TaskBGLayout
    {
        public Color TaskBgColor;
        public Color TaskTextColor;
    }

    /// <summary>The lobby's popup while it is enabled; the lobby's quest button opens it.</summary>
    public static DailyQuestUI? Current { get; private set; }

    /// <summary>
    /// Clears the static reference when a run starts, so that a popup of an earlier run is not
    /// taken for the current one.
    /// </summary>
    static DailyQuestUI() => EngineLoop.RunStarted += static () => Current = null;

    public GameObject? _notificationImage;
    public GameObject? _shadow;
    public GameObject? _popUp;
    public GameObject? _claimPopup;
    /// <summary>
    /// The instance that was shared at construction. DailyQuestRequest writes to
    /// DailyQuestSO.Shared, so its replies reach this popup only while both are the same object.
    /// </summary>
    public DailyQuestSO _dailyQuestSO = DailyQuestSO.Shared;
    public DayCompleteMessage _daycompletemsg = DayCompleteMessage.Shared;
    public DailyTaskObjectUI? _dailyTaskObjectUI;
    public ScrollRect? _taskContainer;
    /// <summary>
    /// Row colours, taken in turn by index: rows 0, 2 and 4 get the first entry, rows 1 and 3 the
    /// second. With an empty array the rows keep the template's colours.
    /// </summary>
    public TaskBGLayout[] TaskElementLayout =
    {
        new() { TaskBgColor = Palette.Cream, TaskTextColor = Palette.TextDark },
        new() { TaskBgColor = Palette.CreamShade, TaskTextColor = Palette.TextDark },
    };
    public PlayerStats? playerStatsSobj;
    public Text? _dayInfoText;
    public Text? _refreshTimer_Text;
    public GameObject? CoinsReward, GemsReward, TicketReward;
    public Text? CoinsReward_Text, GemsReward_Text, TicketReward_Text;
    public GameObject? RewardCoins, RewardGems, RewardTickets;
    public Text? RewardCoins_Text, RewardGems_Text, RewardTickets_Text;
    public RectTransform[] days = [];
    public float _scale = 1.15f;

    /// <summary>A day marker's fill; today's takes the green of a done quest's tick, so it stands out at a glance.</summary>
    public static readonly Color DayColor = Palette.TitleBarTop, TodayColor = Palette.Green;
    /// <summary>
    /// The quests on display, in row order; an index into this list is what NotifyServer sends.
    /// </summary>
    public List<QUEST> CurrentQUESTS = new();
    public Vector2[] resetValue = [];

    /// <summary>Whether the reachability check passes before a completed quest is reported seen.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>
    /// The running countdown, kept so that a rebuild can stop it before starting another; otherwise
    /// several loops would write the same label.
    /// </summary>
    private Routine? _countDown;

    /// <summary>
    /// Tells of the quest panel only; the claim popup may be open while this is false.
    /// </summary>
    public bool IsShowing => _popUp != null && _popUp.activeSelf;

    protected override void Start()
    {
        resetValue = days.Select(d => d.anchoredPosition).ToArray();
        // The saved flag brings the badge back for a completion the player has not looked at yet;
        // Show deletes it.
        if (PlayerPrefs.GetInt(GameKeys.QUEST_INFO_BADGE, 0) == 1) _notificationImage?.SetActive(true);
    }

    /// <summary>
    /// The request goes out without a callback, so its reply fills the shared quest data but builds
    /// no rows.
    /// </summary>
    protected override void OnEnable()
    {
        Current = this;
        QuestCompleteMsgCheck.CheckForQuestComplete += ShowBadge;
        DailyQuestRequest.Send();
    }

    protected override void OnDisable()
    {
        // Compared first, so that disabling an old popup does not clear a newer one that has
        // already taken Current.
        if (Current == this) Current = null;
        QuestCompleteMsgCheck.CheckForQuestComplete -= ShowBadge;
        // With the data gone, SetQuest() builds nothing and the countdown has nothing to show
        // until another reply is parsed.
        _dailyQuestSO.TodaysQuest = null;
    }

    /// <summary>The lobby's reply: read it like every other reply, then build the popup from it.</summary>
    public void SetQuest(JsonObject todaysQuest)
    {
        // A reply that cannot be parsed leaves the rows on screen, but Parse has already dropped
        // the stored quests, so the timer text stops changing.
        if (!_dailyQuestSO.Parse(todaysQuest.ToJsonString(), DailyQuestRequest.LocalNow())) return;
        SetQuest();
    }

    /// <summary>
    /// Rebuilds the popup from the stored quests. Old rows go first, even when no quests are
    /// stored; in that case the day text, markers and rewards stay as they were.
    /// </summary>
    public void SetQuest()
    {
        ClearRows();
        if (_dailyQuestSO.TodaysQuest is not { DailyQuest: { } today } todays) return;
        CurrentQUESTS = today.QUESTS?.Where(q => q is not null).ToList() ?? new();
        // Zero-based: for 2 the text says day 3 and the third marker is enlarged and coloured.
        int d = todays.CycleDay;
        if (_dayInfoText != null)
        {
            Fonts.Instance?.ApplyTo(_dayInfoText);
            _dayInfoText.text = Localization.Translate(DayTextKey).Replace("{x}", (d + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        for (int i = 0; i < days.Length; i++)
        {
            if (days[i] == null) continue;
            days[i].localScale = i == d ? new Vector3(_scale) : Vector3.One;
            if (days[i].GetComponent<Image>() is { } marker) marker.color = i == d ? TodayColor : DayColor;
        }

        for (int i = 0; i < CurrentQUESTS.Count; i++)
        {
            var quest = CurrentQUESTS[i];
            var row = AddRow(i);
            // Without a list or a template there is no row, and the quest is not reported as seen
            // either.
            if (row is null) continue;
            if (row.questText != null) row.questText.text = QuestText.Build(quest);
            if (row.progressionText != null) row.progressionText.text = QuestText.ProgressText(quest);
            if (TaskElementLayout.Length > 0)
            {
                var layout = TaskElementLayout[i % TaskElementLayout.Length];
                row.SetColor(layout.TaskBgColor, layout.TaskTextColor);
            }
            row.SetState(quest.isQuestComplete, highlight: !quest.isNotified);
            // Nothing here sets isNotified, so a completed quest is reported at each rebuild until
            // a reply carries it as notified.
            if (quest.isQuestComplete && !quest.isNotified) NotifyServer(i);
        }

        if (!string.IsNullOrEmpty(_daycompletemsg._DayCompleteMessage?.DayComplete))
        {
            _claimPopup?.SetActive(true);
            // Emptied at once, so that the next rebuild does not open the claim and report the
            // same earnings again.
            _daycompletemsg._DayCompleteMessage!.DayComplete = "";
            var meta = todays.MetaReward(d);
            if (meta is null) Debug.LogError($"GetDailyTask: no day reward for day {d} of the cycle; nothing to claim");
            Claim(QuestReward.COINS, today.REWARD, meta, RewardCoins, RewardCoins_Text);
            Claim(QuestReward.GEMS, today.REWARD, meta, RewardGems, RewardGems_Text);
            Claim(QuestReward.UNOD, today.REWARD, meta, RewardTickets, RewardTickets_Text);
        }
        SetReward(d);
        // The old loop is stopped first, which leaves one countdown however often the popup is
        // rebuilt.
        if (_countDown is not null) StopCoroutine(_countDown);
        _countDown = StartCoroutine(RefreshCountDown());
    }

    /// <summary>
    /// Today's reward decides whether the kind is shown, and the cycle's reward gives the amount.
    /// With 1 coin in today's and 500 in the cycle's, the popup shows and reports 500; with 0 in
    /// today's, or no cycle reward, the item is hidden and nothing is reported.
    /// </summary>
    private void Claim(QuestReward kind, REWARD? today, REWARD? meta, GameObject? item, Text? label)
    {
        int amount = meta?.Of(kind) ?? 0;
        if ((today?.Of(kind) ?? 0) >= 1 && meta is not null)
        {
            item?.SetActive(true);
            if (label != null) label.text = amount.ToString(CultureInfo.InvariantCulture);
            UpdateReward(kind, amount);
        }
        else item?.SetActive(false);
    }

    /// <summary>
    /// Fills the preview from the cycle's reward for a zero-based day; a missing reward counts as 0
    /// and hides all three items.
    /// </summary>
    public void SetReward(int day)
    {
        var meta = _dailyQuestSO.TodaysQuest?.MetaReward(day);
        Preview(CoinsReward, CoinsReward_Text, GetRewardValue(meta, QuestReward.COINS));
        Preview(GemsReward, GemsReward_Text, GetRewardValue(meta, QuestReward.GEMS));
        Preview(TicketReward, TicketReward_Text, GetRewardValue(meta, QuestReward.UNOD));
    }

    public int GetRewardValue(int day, QuestReward kind) => GetRewardValue(_dailyQuestSO.TodaysQuest?.MetaReward(day), kind);

    private static int GetRewardValue(REWARD? reward, QuestReward kind) => reward?.Of(kind) ?? 0;

    /// <summary>
    /// An amount of 0 or less hides the item and leaves its old text, which is rewritten before the
    /// item is shown again.
    /// </summary>
    private static void Preview(GameObject? item, Text? label, int amount)
    {
        item?.SetActive(amount > 0);
        if (amount > 0 && label != null) label.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tells the server that the quest at this list position was seen complete. Offline or without
    /// a backend it returns silently, and the reply is only logged, so no caller learns the
    /// outcome.
    /// </summary>
    public void NotifyServer(int index)
    {
        if (!connectionVerified(NotifyTag) || GameServer.Backend is not { } backend) return;
        backend.LogEvents.LogEvent(new LogEventRequest(NotifyEvent).SetEventAttribute("QuestID", index),
            reply => Debug.Log(NotifyEvent + " " + (reply.HasErrors ? reply.Errors?.ToJsonString() : "done")));
    }

    /// <summary>
    /// The claim of one kind of the day's reward: reported as earned, and not added to the wallet. The server paid
    /// it in the settlement of the match that completed the day, and the wallet on screen took the server's figures
    /// from that match's game-over record (or from any later reply that sets them), so it holds the reward already.
    /// </summary>
    public void UpdateReward(QuestReward kind, int amount)
    {
        string? currency = kind switch
        {
            QuestReward.COINS => "coins",
            QuestReward.GEMS => "gems",
            QuestReward.UNOD => "tickets",
            _ => null,
        };
        // Kinds other than the three above have no currency name and send no event.
        if (currency is null) return;
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = currency,
            ["value"] = amount,
            ["source_of_income"] = "daily_quest",
        });
    }

    public void Show()
    {
        // Hide goes in first and the claim's handler second, so that the latest one belongs to the
        // popup on top. The claim is looked at only here, which is why SetQuest must come before
        // Show.
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        if (_claimPopup != null && _claimPopup.activeSelf) BackButtonHandler.Instance.AddBackbuttonEvent(CloseClaimPopUp);
        _notificationImage?.SetActive(false);
        // Deleting the saved flag with the badge keeps Start from showing it again for completions
        // already seen.
        PlayerPrefs.DeleteKey(GameKeys.QUEST_INFO_BADGE);
        _shadow?.SetActive(true);
        _popUp?.SetActive(true);
    }

    /// <summary>
    /// Removes the latest back-button handler, so it relies on Show having added the claim's
    /// handler last.
    /// </summary>
    public void CloseClaimPopUp()
    {
        _claimPopup?.SetActive(false);
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void Hide()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        _shadow?.SetActive(false);
        _popUp?.SetActive(false);
        // The rows are destroyed here, so opening the popup again needs a fresh SetQuest.
        ClearRows();
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
    }

    public void Share()
    {
        SoundManager.Instance?.playBtnSound();
        // The message is fixed English and does not go through Localization.
        ShareServices.Current.Share("Whohoo!! I won again. \nTry this awesome Ludo game and see if you can beat me!!\n  " + GameKeys.SHARE_GAME_LINK + "   ");
    }

    /// <summary>Shows the badge at the first completion after the popup was enabled.</summary>
    public void ShowBadge()
    {
        if (PlayerPrefs.GetInt(GameKeys.QUEST_INFO_BADGE, 0) == 1) _notificationImage?.SetActive(true);
        // The handler removes itself whether or not the flag was set; OnEnable is what subscribes
        // it again.
        QuestCompleteMsgCheck.CheckForQuestComplete -= ShowBadge;
    }

    /// <summary>
    /// Gives the fixed English label of a quest type; None and unknown numbers give an empty text.
    /// </summary>
    public static string GetTypeName(int type) => type switch
    {
        (int)QuestTypeEnum.None => "",
        (int)QuestTypeEnum.TwoPlayer => "2P",
        (int)QuestTypeEnum.FourPlayer => "4P",
        (int)QuestTypeEnum.Private => "Play With Friends",
        _ => "",
    };

    /// <summary>Time text of the whole seconds left, as "HH:MM:SS" with the units after each.</summary>
    public static string TimeText(TimeSpan left)
    {
        // Fractions are dropped: 3725.9 seconds become 3725 and read 01H:02M:05S. Hours wrap at
        // 24, so 90061 seconds, a day and a bit, read 01H:01M:01S.
        long s = (long)Math.Floor(left.TotalSeconds);
        return $"{s / 3600 % 24:00}H:{s / 60 % 60:00}M:{s % 60:00}S";
    }

    /// <summary>
    /// Runs until SetQuest stops it or the component's coroutines end, and waits in real time, so a
    /// changed game time scale does not affect it.
    /// </summary>
    private IEnumerator RefreshCountDown()
    {
        while (true)
        {
            if (_dailyQuestSO.TodaysQuest is { } quest)
            {
                // Worked out anew from the end time, so late ticks add no drift. Both times must
                // come from LocalNow, the clock the end was set from.
                var left = quest._timeToUnlock - DailyQuestRequest.LocalNow();
                // At zero or below the last text stays and no new quests are requested.
                if (left.TotalSeconds > 0 && _refreshTimer_Text != null) _refreshTimer_Text.text = TimeText(left);
            }
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>
    /// Puts a copy of the template into a new list slot of RowHeight; null without a list or a
    /// template.
    /// </summary>
    private DailyTaskObjectUI? AddRow(int i)
    {
        if (_taskContainer is null || _dailyTaskObjectUI is null) return null;
        var row = UiTheme.AddListRow(_taskContainer, "Task" + i, RowHeight);
        var copy = GameObject.Instantiate(_dailyTaskObjectUI.gameObject, row);
        // The copy is switched on because the template is kept inactive, and stretched below to
        // fill its slot instead of keeping the template's own size.
        copy.SetActive(true);
        var rt = copy.GetComponent<RectTransform>()!;
        rt.Stretch();
        rt.localScale = Vector3.One;
        return copy.GetComponent<DailyTaskObjectUI>();
    }

    private void ClearRows()
    {
        if (_taskContainer?.content is not { } content) return;
        // Goes from the last child to the first, so the indexes still to visit stay valid even if
        // a child leaves the list as it is destroyed.
        for (int i = content.childCount - 1; i >= 0; i--) GameObject.Destroy(content.GetChild(i).gameObject);
        content.sizeDelta = new Vector2(content.sizeDelta.X, 0);
    }

    /// <summary>
    /// Shared by the template and the list slots, so both change together.
    /// </summary>
    public const float RowHeight = 170f;
}
