using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>A seat's speech bubble: shows one quick-chat phrase (its localised text, or the emoji) for a few seconds.</summary>
public class ChatBubble : Behaviour
{
    public const float ShowTime = 4f;

    /// <summary>The bubble itself, shown while a phrase is up.</summary>
    public GameObject? bubble;

    public Text? phraseText;

    /// <summary>The seat's chat button, hidden while the bubble shows.</summary>
    public GameObject? chatButton;

    public bool IsShowing { get; private set; }

    private Routine? _timer;

    protected override void Awake() => bubble?.SetActive(false);

    /// <summary>Shows the phrase; ignored while a bubble is already showing.</summary>
    public void Show(ChatPhrase? phrase)
    {
        if (phrase is null || IsShowing || bubble == null) return;
        IsShowing = true;
        if (phraseText != null)
        {
            if (phrase.chatType == e_chatType.emoji) phraseText.text = phrase.phrase ?? "";
            else phraseText.localizationKey = phrase.phrase;
        }
        bubble.transform.localScale = phrase.chatType == e_chatType.emoji ? new Vector3(0.9f, 0.9f, 0.9f) : Vector3.One;
        bubble.SetActive(true);
        chatButton?.SetActive(false);
        if (_timer != null) StopCoroutine(_timer);
        _timer = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowTime);
        _timer = null;
        IsShowing = false;
        bubble?.SetActive(false);
        chatButton?.SetActive(true);
    }
}
