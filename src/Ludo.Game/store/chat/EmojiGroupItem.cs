/*
 * Fills a store card with one square slot per emoji entry and arranges the slots in a wrapping
 * grid. PackCard's Init calls Fill on its first call only; the tab's layout pass then calls
 * Layout, again whenever the view size changes. Both work on _slots, whose order sets each emoji's
 * cell.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Chat;

/// <summary>An emoji-pack card of the store: the pack's name, its button and the pack's emojis in rows.</summary>
public class EmojiGroupItem : PackCard
{
    public const string SlotName = "Emoji";
    public const float EmojiSize = 150f, EmojiGap = 24f;

    public RectTransform? EmojiItemsPanel;

    private readonly List<RectTransform> _slots = new();

    protected override void Fill(List<ChatPhrase> entries)
    {
        if (EmojiItemsPanel == null) return;
        foreach (var entry in entries)
        {
            var slot = GameObject.CreateWithRect(SlotName + "_" + entry.id, EmojiItemsPanel).rectTransform!;
            slot.anchorMin = slot.anchorMax = new Vector2(0, 1);
            slot.pivot = new Vector2(0, 1);
            slot.sizeDelta = new Vector2(EmojiSize, EmojiSize);
            _slots.Add(slot);
            // The slot is already in _slots, so an entry without a model leaves an empty cell.
            if (EmojiElement.Create(slot, entry) is null) Debug.LogError("Emoji store: no emoji model for chat id " + entry.id);
        }
    }

    /// <summary>The free button's text takes the current language's font; the emojis have no text.</summary>
    public void SetCurrentLang() => ApplyFont(FreeLabel);

    public override float Layout(float width)
    {
        float room = width - 2 * Padding;
        // One gap is added because the last column needs none after it: width 1100 gives room
        // 1036, and 1060 / 174 makes 6 columns. The minimum of 1 keeps the divisions below valid
        // on narrow cards.
        int columns = Math.Max(1, (int)((room + EmojiGap) / (EmojiSize + EmojiGap)));
        // Rounds up: 7 slots in 6 columns take 2 rows.
        int rows = (_slots.Count + columns - 1) / columns;
        for (int i = 0; i < _slots.Count; i++)
            _slots[i].anchoredPosition = new Vector2(12 + i % columns * (EmojiSize + EmojiGap), -(i / columns) * (EmojiSize + EmojiGap));
        float items = rows == 0 ? 0 : rows * (EmojiSize + EmojiGap) - EmojiGap;
        if (EmojiItemsPanel != null) EmojiItemsPanel.sizeDelta = EmojiItemsPanel.sizeDelta with { Y = items };
        // The first three terms match the panel's top offset set in CreateCard; the last is the
        // bottom margin.
        return Padding / 2 + HeaderHeight + ContentGap + items + Padding;
    }

    /// <summary>The card template, inactive, under <paramref name="parent"/>.</summary>
    public static EmojiGroupItem CreateTemplate(Transform parent)
    {
        var item = CreateCard<EmojiGroupItem>("EmojiGroupItem", parent);
        item.EmojiItemsPanel = item.itemsPanel;
        return item;
    }
}
