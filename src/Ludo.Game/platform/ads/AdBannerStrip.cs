/*
 * Builds a full-width advertisement bar on a canvas of its own that outlives scene loads. Create
 * lays out the whole strip and returns it inactive; after that SetVisible switches the canvas
 * object on and off, and Visible reads that same state back, so no separate flag can drift from
 * it.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Platform.Ads;

/// <summary>The local ads SDK's banner: a strip across the window's top or bottom edge, above the screens and below the popups' toasts.</summary>
public sealed class AdBannerStrip : Behaviour
{
    public const string CanvasName = "AdBanner";
    public const float Height = 150f;

    public AdsMediationBannerPosition Position { get; private set; }
    public string PlacementName { get; private set; } = "";

    /// <summary>Made hidden; the SDK shows it.</summary>
    public static AdBannerStrip Create(AdsMediationBannerPosition position, string placementName)
    {
        bool landscape = Screen.width > Screen.height;
        var canvas = UiTheme.CreateCanvas(CanvasName, landscape, sortingOrder: 250);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var strip = canvas.gameObject.AddComponent<AdBannerStrip>();
        strip.Position = position;
        strip.PlacementName = placementName;

        var bar = UiTheme.CreateRect("Strip", canvas.transform, Vector2.Zero, Vector2.Zero);
        // Anchors and pivot share this value, so the bar grows inward from its edge: at the top
        // (1) it hangs down 150 units, at the bottom (0) it rises 150.
        float edge = position == AdsMediationBannerPosition.Top ? 1 : 0;
        bar.anchorMin = new Vector2(0, edge);
        bar.anchorMax = new Vector2(1, edge);
        bar.pivot = new Vector2(0.5f, edge);
        bar.sizeDelta = new Vector2(0, Height);
        bar.anchoredPosition = Vector2.Zero;
        var face = bar.gameObject.AddComponent<Image>();
        face.color = Palette.Cream;
        var band = UiTheme.CreateRect("Band", bar, Vector2.Zero, Vector2.Zero);
        // The gold band takes the opposite edge, the one facing the screen's content: for a top
        // banner, 1 - 1 = 0 is the bar's lower side.
        band.anchorMin = new Vector2(0, 1 - edge);
        band.anchorMax = new Vector2(1, 1 - edge);
        band.sizeDelta = new Vector2(0, 8);
        band.gameObject.AddComponent<Image>().color = Palette.Gold;
        var label = UiTheme.CreateLabel("Label", bar, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        label.localizationKey = "key_ad_advertisement";
        // Deactivated only once everything is built, so no half-made strip is left showing.
        canvas.gameObject.SetActive(false);
        return strip;
    }

    public bool Visible => gameObject.activeSelf;

    public void SetVisible(bool visible) => gameObject.SetActive(visible);
}
