using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>A seat's speech bubble: shows one quick-chat phrase (its localised text, or the emoji) for a few seconds.</summary>
public class ChatBubble : Behaviour
{
    public enum ChatStat
    {
        DeActive = 0,
        Active = 1,
    }

    public const float ShowTime = 4f;

    /// <summary>Seconds a phrase stays up; previews hold it longer.</summary>
    public float showTime = ShowTime;

    /// <summary>Scale of the bubble while it shows an emoji.</summary>
    public const float EmojiScale = 0.9f;

    /// <summary>The bubble itself, shown while a phrase is up.</summary>
    public GameObject? bubble;

    /// <summary>The bubble's text part and its emoji part; one of them shows.</summary>
    public GameObject? chatBubbleText, chatBubbleEmoji;

    public Text? phraseText;

    /// <summary>The seat's chat button, hidden while the bubble shows.</summary>
    public GameObject? chatButton;

    /// <summary>The bubble's width round an emoji (0 keeps the text bubble's width).</summary>
    public float emojiWidth;

    private float _textWidth = -1;

    public ChatStat chatStat { get; private set; } = ChatStat.DeActive;

    public bool IsShowing => chatStat == ChatStat.Active;

    /// <summary>The emojis shown so far, by id, reused when the same one comes again.</summary>
    public readonly Dictionary<int, EmojiElement> emojiElements = new();

    /// <summary>The phrase on show, or the last one shown.</summary>
    public ChatPhrase? shownPhrase { get; private set; }

    private Routine? _timer;

    /// <summary>
    /// Where the bubble is drawn while it shows: a layer above the HUD and the board (null keeps it in
    /// the seat). It keeps the seat's place for it, follows the seat there, and stays inside the window.
    /// </summary>
    public RectTransform? layer;

    private RectTransform? _place;
    private float _scale = 1f;

    protected override void Awake() => bubble?.SetActive(false);

    private void MoveToLayer()
    {
        if (layer == null || _place != null || bubble?.rectTransform is not { } rt || rt.parent is not RectTransform seat) return;
        _place = GameObject.CreateWithRect(bubble.name + "Place", seat).rectTransform!;
        _place.anchorMin = rt.anchorMin;
        _place.anchorMax = rt.anchorMax;
        _place.pivot = rt.pivot;
        _place.sizeDelta = rt.sizeDelta;
        _place.anchoredPosition = rt.anchoredPosition;
        rt.SetParent(layer, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
    }

    protected override void LateUpdate()
    {
        if (!IsShowing || bubble == null || _place == null) return;
        // A seat that is hidden hides its bubble on the layer too.
        bool seatShown = _place.gameObject.activeInHierarchy;
        if (bubble.activeSelf != seatShown) bubble.SetActive(seatShown);
        Follow();
    }

    /// <summary>Puts the bubble over its place in the seat, at the seat's scale, pushed inside the layer's edges.</summary>
    private void Follow()
    {
        if (layer == null || _place == null || bubble?.rectTransform is not { } rt) return;
        var place = RectTransformUtility.ScreenRect(_place);
        var room = RectTransformUtility.ScreenRect(layer);
        if (layer.rect.width <= 0 || room.width <= 0 || _place.rect.width <= 0) return;
        float pixelsPerUnit = room.width / layer.rect.width;
        float k = place.width / (_place.rect.width * pixelsPerUnit);
        // The seats are usually at the layer's own scale: no float noise then.
        if (MathF.Abs(k - 1) < 1e-3f) k = 1;
        rt.sizeDelta = rt.sizeDelta with { Y = _place.rect.height };
        float s = _scale * k;
        rt.localScale = new Vector3(s, s, s);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, place.center, out var at)) return;
        var half = new Vector2(rt.rect.width, rt.rect.height) * s / 2;
        var r = layer.rect;
        at.X = half.X * 2 > r.width ? 0 : Math.Clamp(at.X, r.xMin + half.X, r.xMax - half.X);
        at.Y = half.Y * 2 > r.height ? 0 : Math.Clamp(at.Y, r.yMin + half.Y, r.yMax - half.Y);
        rt.anchoredPosition = at;
    }

    /// <summary>Shows the phrase; ignored while a bubble is already showing.</summary>
    public void Show(ChatPhrase? phrase)
    {
        if (phrase is null || IsShowing || bubble == null) return;
        chatStat = ChatStat.Active;
        shownPhrase = phrase;
        chatBubbleText?.SetActive(false);
        chatBubbleEmoji?.SetActive(false);
        FitWidth(phrase.chatType == e_chatType.emoji);
        _scale = phrase.chatType != e_chatType.emoji ? 1f : EmojiScale;
        bubble.transform.localScale = new Vector3(_scale, _scale, _scale);
        if (phrase.chatType != e_chatType.emoji)
        {
            chatBubbleText?.SetActive(true);
            if (phraseText != null) phraseText.localizationKey = phrase.phrase;
        }
        else
        {
            chatBubbleEmoji?.SetActive(true);
            ShowEmoji(phrase);
        }
        MoveToLayer();
        bubble.SetActive(true);
        Follow();
        chatButton?.SetActive(false);
        if (_timer != null) StopCoroutine(_timer);
        _timer = StartCoroutine(HideLater());
    }

    private void FitWidth(bool emoji)
    {
        if (emojiWidth <= 0 || bubble?.rectTransform is not { } rt) return;
        if (_textWidth < 0) _textWidth = rt.sizeDelta.X;
        rt.sizeDelta = rt.sizeDelta with { X = emoji ? emojiWidth : _textWidth };
    }

    private void ShowEmoji(ChatPhrase phrase)
    {
        if (chatBubbleEmoji == null) return;
        if (!emojiElements.TryGetValue(phrase.id, out var emoji) || emoji == null)
        {
            emoji = EmojiElement.Create(chatBubbleEmoji.transform, phrase);
            if (emoji == null)
            {
                Debug.LogError("Chat bubble: no emoji model for chat id " + phrase.id);
                return;
            }
            emojiElements[phrase.id] = emoji;
        }
        emoji.gameObject.SetActive(true);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(showTime);
        _timer = null;
        chatStat = ChatStat.DeActive;
        bubble?.SetActive(false);
        chatButton?.SetActive(true);
        foreach (var e in emojiElements.Values)
            if (e != null) e.gameObject.SetActive(false);
    }
}
