using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

// The lobby's quick-play and jackpot buttons with their screens, and the high-stakes ribbon.
public static partial class LobbyScene
{
    public const string HighStakesRibbonName = "HighStakesRibbon";

    // Between the refer and inbox buttons, on their row (the ad-reward buttons flank the spin button above).
    private const float PeripheryButtonY = 323, PeripheryButtonX = 405;

    private static void BuildPeriphery(Lobby lobby, RectTransform root, Transform canvas)
    {
        MultiplayerUIHandler.Create(root, canvas, new Vector2(PeripheryButtonX, PeripheryButtonY), new Vector2(0, 0));

        var jackPot = JackPot.Create(canvas);
        var b = UiTheme.CreateButton(JackPot.OpenButtonName, root, "", ButtonStyle.Reward, Vector2.Zero, new Vector2(250, 120), TypeSizes.Caption);
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.anchoredPosition = new Vector2(-PeripheryButtonX, PeripheryButtonY);
        Localize(b, "key_jackpot");
        b.onClick.AddListener(jackPot.Show);

        BuildHighStakesRibbon(lobby);
    }

    // Across the tops of the two entries, inside the home list so that an open entry hides it too.
    private static void BuildHighStakesRibbon(Lobby lobby)
    {
        var ribbon = UiTheme.CreateRect(HighStakesRibbonName, lobby.HomeList!.transform, new Vector2(0, 285), new Vector2(900, 110));
        var img = ribbon.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.TitleBar;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var name = UiTheme.CreateLightLabel("EventName", ribbon, "", TypeSizes.Body, TextAnchor.MiddleLeft);
        name.rectTransform.Stretch(40, 8, 450, 8);
        name.wrap = false;
        name.resizeTextForBestFit = true;
        var prize = UiTheme.CreateLabel("Prize", ribbon, "", TypeSizes.Caption, Palette.Gold, bold: true, TextAnchor.MiddleRight);
        prize.rectTransform.Stretch(460, 8, 40, 8);
        prize.wrap = false;
        prize.resizeTextForBestFit = true;
        ribbon.gameObject.SetActive(false);
        lobby.highStakesRibbon = ribbon.gameObject;
        lobby.highStakesName = name;
        lobby.highStakesPrize = prize;
    }
}
