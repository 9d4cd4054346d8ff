using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Ads;

/// <summary>
/// The store's free-gems cell: the gems the next video gives, and its icon. The store places a copy in
/// its gems row only when a video can be shown; watching it and granting the gems belong to the ads
/// subsystem, which reports back through the callback the store hands over.
/// </summary>
public class AdItem : Behaviour
{
    public const float Width = 300, Height = 380;

    public Image? icon;
    public Text? GemsReward_text;
    public PlayerStats? playerStatsSobj;
    public FreeStoreAds? freeStoreAds;

    /// <summary>Called with true once the reward was granted, false when the video failed.</summary>
    public Action<bool>? adConsumed;

    public void ConfigureADItem(Sprite? iconSprite, PlayerStats stats, FreeStoreAds? ads, Action<bool> consumed)
    {
        Debug.Log("freeStoreAds.rewards : " + (ads?.rewards?.Count ?? 0));
        Debug.Log("freeStoreAds.currentAdIndex : " + (ads?.currentAdIndex ?? 0));
        var rewards = ads?.rewards;
        int index = ads?.currentAdIndex ?? 0;
        // An index outside the list shows no amount rather than another reward's.
        if (GemsReward_text != null)
            GemsReward_text.text = rewards is not null && index >= 0 && index < rewards.Count && rewards[index] is { } r
                ? r.gems.ToString(CultureInfo.InvariantCulture)
                : "";
        if (icon != null) icon.sprite = iconSprite;
        playerStatsSobj = stats;
        freeStoreAds = ads;
        adConsumed = consumed;
    }

    /// <summary>The cell template under <paramref name="parent"/>, hidden.</summary>
    public static AdItem Create(Transform parent)
    {
        var rt = UiTheme.CreateRect(nameof(AdItem), parent, Vector2.Zero, new Vector2(Width, Height));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        var item = rt.gameObject.AddComponent<AdItem>();
        item.icon = UiTheme.CreateIcon("Icon", rt, null, new Vector2(0, 50), new Vector2(160, 160), preserveAspect: true);
        var amount = UiTheme.CreateLabel("GemsReward", rt, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        amount.rectTransform.Stretch(16, 30, 16, Height - 110);
        item.GemsReward_text = amount;
        rt.gameObject.SetActive(false);
        return item;
    }
}
