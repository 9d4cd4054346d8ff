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

    protected override void Awake() => bubble?.SetActive(false);

    /// <summary>Shows the phrase; ignored while a bubble is already showing.</summary>
    public void Show(ChatPhrase? phrase)
    {
        if (phrase is null || IsShowing || bubble == null) return;
        chatStat = ChatStat.Active;
        shownPhrase = phrase;
        chatBubbleText?.SetActive(false);
        chatBubbleEmoji?.SetActive(false);
        FitWidth(phrase.chatType == e_chatType.emoji);
        if (phrase.chatType != e_chatType.emoji)
        {
            bubble.transform.localScale = Vector3.One;
            chatBubbleText?.SetActive(true);
            if (phraseText != null) phraseText.localizationKey = phrase.phrase;
        }
        else
        {
            bubble.transform.localScale = new Vector3(EmojiScale, EmojiScale, EmojiScale);
            chatBubbleEmoji?.SetActive(true);
            ShowEmoji(phrase);
        }
        bubble.SetActive(true);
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
