using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Previews;

/// <summary>
/// "SecondAdsPreview": the second ads SDK's manager on its own, with buttons that show its interstitial
/// (nothing in the lobby shows one yet), its rewarded ad and a banner, to look at the local placeholders.
/// </summary>
public static class SecondAdsPreviewScene
{
    public const string Name = "SecondAdsPreview";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        new GameObject(nameof(SecondAdsManager)).AddComponent<SecondAdsManager>();
        var backCanvas = UiTheme.CreateCanvas("PreviewBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        var screen = UiTheme.CreateScreen("SecondAdsPreviewScreen", canvas.transform);
        Button("InterstitialButton", screen, "Interstitial", 200, () => SecondAdsManager.Instance?.ShowInterstitial());
        Button("RewardedButton", screen, "Rewarded", 0, () => SecondAdsManager.Instance?.ShowRewardedAd());
        Button("BannerButton", screen, "Banner", -200, () => SecondAdsManager.Instance?.RequestBanner());
    }

    private static void Button(string name, RectTransform parent, string label, float y, Action pressed) =>
        UiTheme.CreateButton(name, parent, label, ButtonStyle.Secondary, new Vector2(0, y), new Vector2(640, 150)).onClick.AddListener(() => pressed());
}
