using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Chat;

/// <summary>A phrase-pack card of the store: the pack's name, its button and one speech bubble per phrase, in the player's language.</summary>
public class ChatTextGroupItem : PackCard
{
    public const string LineName = "ChatItem";
    public const float LineHeight = 112f, LineGap = 14f;

    /// <summary>Not used: the card reads its pack from the entries it is given.</summary>
    public ChatData? chatData;

    public RectTransform? ChatItemsPanel;

    /// <summary>The template of one phrase line (inactive).</summary>
    public GameObject? chatItemObj;

    /// <summary>The phrase lines' texts, in entry order.</summary>
    public readonly List<Text> chatPharseText = new();

    private readonly List<RectTransform> _lines = new();

    protected override void Fill(List<ChatPhrase> entries)
    {
        if (chatItemObj == null || ChatItemsPanel == null) return;
        foreach (var entry in entries)
        {
            var line = GameObject.Instantiate(chatItemObj, ChatItemsPanel);
            line.name = LineName + "_" + entry.id;
            line.SetActive(true);
            line.transform.localScale = Vector3.One;
            _lines.Add(line.rectTransform!);
            if (line.GetComponentInChildren<Text>() is not { } text) continue;
            ApplyFont(text);
            text.text = Localization.Translate(entry.phrase ?? "");
            chatPharseText.Add(text);
        }
    }

    /// <summary>Gives every phrase line the current language's text and font.</summary>
    public void SetCurrentLag()
    {
        try
        {
            for (int i = 0; i < chatPharseText.Count; i++)
            {
                var key = chatPhrases![i].phrase ?? "";
                Debug.Log(" " + key);
                ApplyFont(chatPharseText[i]);
                chatPharseText[i].text = Localization.Translate(key);
            }
            ApplyFont(FreeLabel);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    public override float Layout(float width)
    {
        for (int i = 0; i < _lines.Count; i++)
            _lines[i].anchoredPosition = new Vector2(0, -i * (LineHeight + LineGap));
        float items = _lines.Count == 0 ? 0 : _lines.Count * (LineHeight + LineGap) - LineGap;
        if (ChatItemsPanel != null) ChatItemsPanel.sizeDelta = ChatItemsPanel.sizeDelta with { Y = items };
        return Padding / 2 + HeaderHeight + ContentGap + items + Padding;
    }

    /// <summary>The card template, inactive, under <paramref name="parent"/>.</summary>
    public static ChatTextGroupItem CreateTemplate(Transform parent)
    {
        var item = CreateCard<ChatTextGroupItem>("ChatTextGroupItem", parent);
        item.ChatItemsPanel = item.itemsPanel;
        item.chatItemObj = LineTemplate(item.itemsPanel!);
        return item;
    }

    /// <summary>One phrase in a speech bubble, as the match shows it over a seat.</summary>
    private static GameObject LineTemplate(RectTransform items)
    {
        var line = GameObject.CreateWithRect(LineName, items).rectTransform!;
        line.anchorMin = new Vector2(0, 1);
        line.anchorMax = new Vector2(1, 1);
        line.pivot = new Vector2(0.5f, 1);
        line.sizeDelta = new Vector2(-24, LineHeight);
        var bubble = line.gameObject.AddComponent<Image>();
        bubble.sprite = PackStoreSprites.PhraseBubble;
        bubble.type = ImageType.Sliced;
        bubble.raycastTarget = false;
        var text = UiTheme.CreateLabel("Text", line, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        // Clear of the bubble's tail at the bottom.
        text.rectTransform.Stretch(36, 30, 36, 8);
        text.wrap = false;
        text.resizeTextForBestFit = true;
        line.gameObject.SetActive(false);
        return line.gameObject;
    }
}
