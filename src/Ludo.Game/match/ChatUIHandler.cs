using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>
/// The quick-chat panel: one group per pack the player may use, emoji groups first, then the phrase
/// groups; it scales open from the seat's chat button and closes on its "x", a press outside it, the
/// back key or a chosen phrase, which it hands on.
/// </summary>
public class ChatUIHandler : Behaviour, IQuickChatPanel
{
    public const float AnimTime = 0.35f;
    public const string PanelName = "ChatPanel", CloseName = "ChatCloseButton", OutsideName = "ChatOutsideArea";
    public const float EmojiSize = 150f, PhraseHeight = 130f, GroupGap = 16f;
    public const int PhraseColumns = 2;

    public GameObject? chatPanel;
    public RectTransform? chatPhraseBox, emojiPhraseBox;
    public GameObject? _disableTouch;
    public Button? chatButton, chatCloseButton;
    public ModalBlocker? chatOutSideAreaButton;

    /// <summary>Raised with the phrase the player chose.</summary>
    public event Action<ChatPhrase>? onChatPhraseClicked;

    public readonly List<GameObject> _groupItems = new();

    /// <summary>Where the next group goes, down from the top of the group box.</summary>
    private float _nextY;

    /// <summary>The width of the group box, known when the panel is made.</summary>
    public float boxWidth = 900f;

    public bool IsOpen => chatPanel is { activeSelf: true } && !_closing;

    private bool _closing;

    private static string ScreenName => SceneManager.GetActiveScene().name + "_ChatPanel";

    /// <summary>The panel, closed, on its own canvas with the board's other popups, over the seats, the HUD and the status.</summary>
    public static ChatUIHandler Create()
    {
        var canvas = UiTheme.CreateCanvas("ChatCanvas", sortingOrder: MatchBoardScene.PopupOrder);
        var ui = canvas.gameObject.AddComponent<ChatUIHandler>();
        var size = new Vector2(980, 820);
        var (root, dim, panel) = UiTheme.CreateModalPanel(PanelName, canvas.transform, new Vector2(0, -180), size);
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_quick_chat";
        dim.gameObject.name = OutsideName;
        ui.chatPanel = root.gameObject;
        ui.chatOutSideAreaButton = dim;
        ui.chatCloseButton = UiTheme.CreateCloseButton(panel, CloseName);
        var list = UiTheme.CreateScrollList("Phrases", panel.Find("Body")!, new Vector2(0, -10), new Vector2(size.X - 60, size.Y - 230));
        ui.chatPhraseBox = ui.emojiPhraseBox = list.content;
        ui.boxWidth = size.X - 60 - 20;

        var blocker = GameObject.CreateWithRect("DisableTouch", canvas.transform);
        blocker.rectTransform!.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.SetActive(false);
        ui._disableTouch = blocker;
        return ui;
    }

    protected override void Start()
    {
        chatOutSideAreaButton?.onClick.AddListener(OnChatButtonClicked);
        chatCloseButton?.onClick.AddListener(OnChatButtonClicked);
        chatButton?.onClick.AddListener(OnChatButtonClicked);
    }

    /// <summary>Drops every group made so far.</summary>
    public void Init()
    {
        foreach (var g in _groupItems)
            if (g != null) GameObject.Destroy(g);
        _groupItems.Clear();
        _nextY = GroupGap;
        if (chatPhraseBox != null) chatPhraseBox.sizeDelta = chatPhraseBox.sizeDelta with { Y = 0 };
    }

    /// <summary>One group of phrase buttons, two to a line; nothing for an empty list.</summary>
    public void AddChatPhrase(List<ChatPhrase> phrases)
    {
        if (phrases.Count == 0 || chatPhraseBox == null) return;
        int lines = (phrases.Count + PhraseColumns - 1) / PhraseColumns;
        var group = AddGroup("ChatGroup", chatPhraseBox, lines * (PhraseHeight + 8) + 16);
        float width = (boxWidth - 2 * GroupGap - 24) / PhraseColumns;
        for (int i = 0; i < phrases.Count; i++)
        {
            var p = phrases[i];
            var pos = new Vector2((i % PhraseColumns - (PhraseColumns - 1) / 2f) * width, -(12 + (i / PhraseColumns) * (PhraseHeight + 8) + PhraseHeight / 2));
            var button = UiTheme.CreateButton("ChatPhrase_" + p.id, group, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(width - 8, PhraseHeight), TypeSizes.Body);
            var rt = button.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = pos;
            var ui = button.gameObject.AddComponent<ChatPhraseUI>();
            ui.chatPhraseText = button.gameObject.GetComponentInChildren<Text>();
            ui.Init(p, OnPhraseClicked);
        }
    }

    /// <summary>One group of emoji buttons in a line; nothing for an empty list.</summary>
    public void AddEmojiPhrase(List<ChatPhrase> phrases)
    {
        if (phrases.Count == 0 || emojiPhraseBox == null) return;
        var group = AddGroup("EmojiGroup", emojiPhraseBox, EmojiSize + 24);
        for (int i = 0; i < phrases.Count; i++)
        {
            var p = phrases[i];
            var rt = UiTheme.CreateRect("EmojiPhrase_" + p.id, group, Vector2.Zero, new Vector2(EmojiSize, EmojiSize));
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(24 + EmojiSize / 2 + i * (EmojiSize + 16), 0);
            rt.gameObject.AddComponent<Image>().color = Color.clear;
            rt.gameObject.AddComponent<Button>();
            rt.gameObject.AddComponent<ButtonPressedVFX>();
            rt.gameObject.AddComponent<EmojiChatPhraseUI>().Init(p, OnPhraseClicked);
        }
    }

    private RectTransform AddGroup(string name, RectTransform box, float height)
    {
        var row = GameObject.CreateWithRect(name, box).rectTransform!;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(-2 * GroupGap, height);
        row.anchoredPosition = new Vector2(0, -_nextY);
        var img = row.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.Tile;
        img.type = ImageType.Sliced;
        _nextY += height + GroupGap;
        box.sizeDelta = box.sizeDelta with { Y = _nextY };
        _groupItems.Add(row.gameObject);
        return row;
    }

    /// <summary>Opens the panel, or closes it when it is open.</summary>
    public void OnChatButtonClicked()
    {
        if (IsOpen) Close();
        else Open();
    }

    private void Open()
    {
        if (chatPanel == null) return;
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        BackButtonHandler.Instance.AddBackbuttonEvent(OnChatButtonClicked);
        _closing = false;
        _disableTouch?.SetActive(false);
        chatPanel.SetActive(true);
        var body = Body;
        Tween.Cancel(body);
        body.transform.localScale = Vector3.Zero;
        Tween.Scale(body, Vector3.One, AnimTime).SetEase(Ease.Spring);
    }

    private void Close()
    {
        if (chatPanel == null) return;
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        SoundManager.Instance?.playBtnSound();
        BackButtonHandler.Instance.RemoveLatestEvent();
        _closing = true;
        _disableTouch?.SetActive(true);
        var body = Body;
        Tween.Cancel(body);
        Tween.Scale(body, Vector3.Zero, AnimTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            _closing = false;
            _disableTouch?.SetActive(false);
            chatPanel?.SetActive(false);
        });
    }

    /// <summary>What scales: the panel itself, not the dim behind it.</summary>
    private GameObject Body => chatPanel!.transform.Find("Panel")?.gameObject ?? chatPanel!;

    private void OnPhraseClicked(ChatPhrase phrase)
    {
        _disableTouch?.SetActive(true);
        onChatPhraseClicked?.Invoke(phrase);
        Close();
    }
}
