using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// The result of an offline match: the names by rank, row by row, each with its seat's peg; share a
/// fixed message with the game's link; continue returns to the lobby.
/// </summary>
public class OfflineGameoverScreenHandler : Behaviour
{
    public const float RowInterval = 0.2f;

    /// <summary>Entry r - 1 shows the name of the seat with rank r.</summary>
    public List<Text> playerNames = new();

    /// <summary>The rank rows, first place first.</summary>
    public List<GameObject> rankGO = new();

    public Sprite? pegYellowSprite;
    public Image? player2Image;
    public GameObject? shadow;
    public GameObject? content;
    /// <summary>The in-game menu's button: the match is over while the result shows.</summary>
    public GameObject? menuButton;

    /// <summary>Entry r - 1 shows the peg of the seat with rank r.</summary>
    public List<Image> rankPegImages = new();

    /// <summary>Peg pictures by seat colour.</summary>
    public List<Sprite?> pegSprites = new();

    /// <summary>Width a name may take in its row (canvas units); longer names are fitted into it.</summary>
    public float nameWidth = 520f;

    private bool _hidden;

    protected override void Start()
    {
        if (!_hidden) Hide();
    }

    public void Hide()
    {
        _hidden = true;
        menuButton?.SetActive(true);
        shadow?.SetActive(false);
        content?.SetActive(false);
        foreach (var row in rankGO) row.SetActive(false);
    }

    public void Show(List<OfflinePlayer> seats)
    {
        _hidden = true;
        IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Match_End);
        foreach (var seat in seats)
        {
            int r = seat.myRank - 1;
            if (r < 0) continue;
            if (r < playerNames.Count) OfflineText.FitName(playerNames[r], seat.myName, nameWidth);
            int colour = (int)seat.mycolor;
            // Each row shows the peg of the seat that holds its rank.
            if (r < rankPegImages.Count && colour < pegSprites.Count && pegSprites[colour] is { } peg) rankPegImages[r].sprite = peg;
        }
        ZarvoAnalytics.Instance?.LogEvent("Match_Complete", new ZarvoAnalyticsParameters
        {
            param6 = seats.Count.ToString(CultureInfo.InvariantCulture) + "P_Offline",
        });
        BackButtonHandler.Instance.ClearAllEvents();
        menuButton?.SetActive(false);
        shadow?.SetActive(true);
        content?.SetActive(true);
        foreach (var row in rankGO) row.SetActive(false);
        for (int i = 0; i < seats.Count && i < rankGO.Count; i++)
        {
            var row = rankGO[i];
            Tween.DelayedCall(gameObject, RowInterval * (i + 1), () => row.SetActive(true));
        }
    }

    public void OnContinueClicked()
    {
        SoundManager.Instance?.playBtnSound();
        OfflineGamePlayHandler.instance?.ExitGame();
        Hide();
    }

    public void OnShareClicked()
    {
        SoundManager.Instance?.playBtnSound();
        var text = LocalizationManager.TOBEN_GetTranslation("key_share_GameWon", fixForRTL: false) ?? "";
        var message = text.Replace("{x}", GameKeys.SHARE_GAME_LINK, StringComparison.Ordinal);
        var picture = PopUpManager.Instance?.GetRandomShareImage();
        ShareServices.Current.Share(message, picture);
    }
}
