using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>One emoji's picture in a button or a bubble; its id names the catalogue entry it shows.</summary>
public class EmojiElement : Behaviour
{
    public int EmojiID { get; set; }

    /// <summary>An emoji picture under <paramref name="parent"/> filling it, or none when the game has no picture for the entry.</summary>
    public static EmojiElement? Create(Transform parent, ChatPhrase phrase)
    {
        if (EmojiSprites.For(phrase.phrase) is not { } sprite) return null;
        var go = GameObject.CreateWithRect("Emoji_" + phrase.id, parent);
        go.rectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        var element = go.AddComponent<EmojiElement>();
        element.EmojiID = phrase.id;
        return element;
    }
}
