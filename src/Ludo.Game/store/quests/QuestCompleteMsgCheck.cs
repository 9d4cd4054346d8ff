using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Quests;

/// <summary>
/// Listens for the server's quest pushes for the whole run: each completed quest and a completed day becomes a
/// toast (one at a time, in arrival order), sets the quest badge, keeps the day-complete message for the quest
/// popup's claim and is reported to analytics.
/// </summary>
public class QuestCompleteMsgCheck : KeptSingleton<QuestCompleteMsgCheck>
{
    public const string QuestCompleteCode = "QuestCompleteMsg";
    public const string DayCompleteCode = "DayComplete";
    public const string AllTasksKey = "key_quest_all_task_complete";

    public static QuestCompleteMsgCheck? Instance => RegisteredOrFound();

    /// <summary>Raised after each completion push; the quest popup shows its badge on it.</summary>
    public static event Action? CheckForQuestComplete;

    static QuestCompleteMsgCheck() => EngineLoop.RunStarted += static () => CheckForQuestComplete = null;

    public DailyQuestSO _dailyQuestSO = DailyQuestSO.Shared;
    public Transform? _notificationHolder;
    public QuestNotification? questNotificationTemplate;
    public DayCompleteMessage _DayCompleteMsg = DayCompleteMessage.Shared;
    public QuestCompleteMessageFromServer? _QuestCompleteMessage;
    public Queue<string> _notificationStack = new();
    public bool ProcessingNotification;

    /// <summary>Where the pushes come from; the game's backend unless set.</summary>
    public IScriptMessageService? messages;

    private IScriptMessageService? _listening;

    // A quest push that found no quest list waits here for the list it asked for, and every toast after it waits
    // behind it, so that the toasts keep the order of the pushes: a quest (its position) or a ready text.
    private readonly List<(int quest, string? text)> _waitingForQuests = new();

    private IScriptMessageService? Messages => messages ?? GameServer.Backend?.Messages;

    /// <summary>The run's listener, made with its own toast canvas the first time.</summary>
    public static QuestCompleteMsgCheck Ensure() => Instance ?? Create();

    protected override void Start()
    {
        _dailyQuestSO.TodaysQuest = null;
        OnQuestClick();
    }

    protected override void OnEnable() => Listen(Messages);

    protected override void OnDisable()
    {
        _dailyQuestSO.TodaysQuest = null;
        Listen(null);
    }

    // The backend can be made after this object or replaced: follow it.
    protected override void Update()
    {
        var now = Messages;
        if (!ReferenceEquals(now, _listening)) Listen(now);
    }

    private void Listen(IScriptMessageService? to)
    {
        if (_listening is not null) _listening.ScriptMessageReceived -= GS_Event;
        _listening = to;
        if (to is not null) to.ScriptMessageReceived += GS_Event;
    }

    public void OnQuestClick() => DailyQuestRequest.Send(read =>
    {
        if (this == null) return;
        var waiting = _waitingForQuests.ToList();
        _waitingForQuests.Clear();
        foreach (var (quest, text) in waiting)
        {
            if (text is not null) DisplayNotification(text);
            else if (read) ToastQuest(quest);
            // Without a list the quest keeps waiting for the next one; what came after it need not.
            else _waitingForQuests.Add((quest, null));
        }
    });

    public void GS_Event(ScriptMessage message)
    {
        if (message.ExtCode == QuestCompleteCode) OnQuestComplete(message);
        if (message.ExtCode == DayCompleteCode) OnDayComplete(message);
    }

    private void OnQuestComplete(ScriptMessage message)
    {
        _QuestCompleteMessage = GameJson.Deserialize<QuestCompleteMessageFromServer>(message.Data.ToJsonString(), QuestCompleteCode);
        if (_QuestCompleteMessage?.QuestCompleteMsg is not { } text) return;
        if (!PlayerPrefs.HasKey(GameKeys.QUEST_INFO_BADGE)) PlayerPrefs.SetInt(GameKeys.QUEST_INFO_BADGE, 1);
        _QuestCompleteMessage = null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            Debug.LogError($"{QuestCompleteCode}: \"{text}\" is no quest position; no toast");
        else if (_dailyQuestSO.TodaysQuest?.DailyQuest?.QUESTS is null)
        {
            // Outside the lobby or before the first reply there is no list yet: ask for it and toast then.
            _waitingForQuests.Add((index, null));
            OnQuestClick();
        }
        else ToastQuest(index);
        CheckForQuestComplete?.Invoke();
    }

    private void ToastQuest(int index)
    {
        var today = _dailyQuestSO.TodaysQuest?.DailyQuest;
        if (today?.QUESTS is not { } quests || index < 0 || index >= quests.Count || quests[index] is not { } quest)
        {
            Debug.LogError($"{QuestCompleteCode}: today's list has no quest {index}; no toast");
            return;
        }
        string text = QuestText.Build(quest, plainTranslation: true);
        DisplayNotification(text);
        SendQuestChallenge(quest.QUESTS_ID.ToString(CultureInfo.InvariantCulture), text, today.Day_ID, reward: "no");
    }

    private void OnDayComplete(ScriptMessage message)
    {
        var parsed = GameJson.Deserialize<DayCompleteMsg>(message.Data.ToJsonString(), DayCompleteCode);
        if (parsed is null)
        {
            Debug.LogError("questMsg is Null " + message.Data.ToJsonString());
            return;
        }
        _DayCompleteMsg._DayCompleteMessage = parsed;
        // The day comes after the quest that completed it, which may still be waiting for its list.
        if (_waitingForQuests.Count > 0) _waitingForQuests.Add((-1, Localization.Translate(AllTasksKey)));
        else DisplayNotification(Localization.Translate(AllTasksKey));
        if (!PlayerPrefs.HasKey(GameKeys.QUEST_INFO_BADGE)) PlayerPrefs.SetInt(GameKeys.QUEST_INFO_BADGE, 1);
        CheckForQuestComplete?.Invoke();
        SendQuestChallenge("Task Complete", "All Task Complete", _dailyQuestSO.TodaysQuest?.DailyQuest?.Day_ID ?? 0, reward: "yes");
    }

    private static void SendQuestChallenge(string id, string condition, int dayId, string reward)
    {
        var quest = CustomAnalytics.questChallengeEventData;
        quest.quest_task_ID = id;
        quest.quest_condition = condition;
        quest.quest_streak = (dayId + 1).ToString(CultureInfo.InvariantCulture);
        quest.reward_claim = reward;
        quest.quest_task_completion = "yes";
        CustomAnalytics.SendEvent(eAnalyticsEventType.QuestChallenge);
    }

    public void DisplayNotification(string text)
    {
        if (!string.IsNullOrEmpty(text)) _notificationStack.Enqueue(text);
        if (ProcessingNotification || _notificationStack.Count == 0) return;
        if (questNotificationTemplate is null || _notificationHolder is null)
        {
            _notificationStack.Clear();
            return;
        }
        ProcessingNotification = true;
        var toast = GameObject.Instantiate(questNotificationTemplate.gameObject, _notificationHolder).GetComponent<QuestNotification>()!;
        toast.gameObject.SetActive(true);
        toast.transform.localScale = Vector3.One;
        Place(toast);
        toast.SetNotificationText(_notificationStack.Peek(), () =>
        {
            ProcessingNotification = false;
            if (_notificationStack.Count > 0) _notificationStack.Dequeue();
            DisplayNotification("");
        });
    }

    /// <summary>Size of a toast in a wide window, at most (canvas units); its width gives way to a narrow side strip.</summary>
    public static readonly Vector2 WideSize = new(480, 200);

    /// <summary>
    /// Puts a new toast where it covers nothing the player is reading. A tall window slides it down from the top
    /// edge. In a wide one the board and the popups stand in the middle, about as wide as four fifths of the
    /// window's height, with the seats' cards in the corners and the counters along the top: the toast slides
    /// in from the right edge into the free strip beside them, a little below halfway down.
    /// </summary>
    private void Place(QuestNotification toast)
    {
        if (_notificationHolder is not RectTransform holder || toast.transform is not RectTransform rt) return;
        bool wide = Screen.width > Screen.height;
        holder.anchorMin = holder.anchorMax = wide ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1);
        // A copy of the template: its size and slide are the tall window's.
        if (!wide)
        {
            rt.anchoredPosition = new Vector2(0, 40);
            return;
        }
        const float margin = 24;
        float scale = Math.Max(0.01f, holder.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f);
        float side = (Screen.width - 0.8f * Screen.height) / 2 / scale - 2 * margin;
        float width = Math.Clamp(side, 320, WideSize.X);
        rt.sizeDelta = new Vector2(width, WideSize.Y);
        toast.slideAxis = new Vector2(1, 0);
        toast.yValue = width / 2 + margin;
        // Out past the edge as soon into the slide back as from the top.
        toast.outValue = width + margin;
        rt.anchoredPosition = new Vector2(toast.yValue, -40);
    }

    /// <summary>The toast shown on screen now, or none.</summary>
    public QuestNotification? ShowingToast =>
        _notificationHolder?.GetComponentsInChildren<QuestNotification>().FirstOrDefault(t => t != questNotificationTemplate);

    private static QuestCompleteMsgCheck Create()
    {
        var canvas = UiTheme.CreateCanvas("QuestToastCanvas", sortingOrder: 900);
        var holder = GameObject.CreateWithRect("NotificationHolder", canvas.transform).rectTransform!;
        holder.anchorMin = holder.anchorMax = new Vector2(0.5f, 1);
        holder.sizeDelta = new Vector2(980, 10);
        holder.anchoredPosition = Vector2.Zero;

        var template = GameObject.CreateWithRect("QuestNotification", holder).rectTransform!;
        template.sizeDelta = new Vector2(960, 150);
        var pill = template.gameObject.AddComponent<Image>();
        pill.sprite = ThemeSprites.ToastPill;
        pill.type = ImageType.Sliced;
        pill.raycastTarget = false;
        UiTheme.CreateIcon("Icon", template, ThemeSprites.ToggleCheck, new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(70, 0));
        var label = UiTheme.CreateLightLabel("Text", template, "", TypeSizes.Body, TextAnchor.MiddleLeft);
        label.rectTransform.Stretch(130, 10, 30, 10);
        var toast = template.gameObject.AddComponent<QuestNotification>();
        toast._questNotificationText = label;
        toast.questnotification = SynthClips.QuestComplete();
        template.gameObject.SetActive(false);

        var check = canvas.gameObject.AddComponent<QuestCompleteMsgCheck>();
        check._notificationHolder = holder;
        check.questNotificationTemplate = toast;
        return check;
    }
}
