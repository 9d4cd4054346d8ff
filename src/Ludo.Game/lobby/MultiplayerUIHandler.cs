using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby's quick-play panel: its button opens the quick-play screen, whose seat-count buttons close
/// it and hand the count to matchmaking's quick play, which starts nothing yet (no request, no fee, no
/// scene). The found-player card and its details request are ready for a quick play that finds players.
/// </summary>
public class MultiplayerUIHandler : Behaviour
{
    public const string PanelName = "QuickPlayPanel";
    public const string OpenButtonName = "QuickPlayButton";
    public const string ScreenName = "QuickPlayScreen";
    public const string CardName = "MatchPlayerCard";
    public const string HighStakesSceneName = "Lobby";
    public const string MatchSceneName = "MatchBoard";

    public float manualDealy = 2.5f;
    public GameObject? quickPlayScreen;
    public BackendAPIHandler? backendAPIHandler;
    public Text? matchStat;
    public int foundPlayeCount;

    /// <summary>The screen's panel, scaled in and out.</summary>
    public Transform? screenPanel;

    public bool IsScreenOpen => quickPlayScreen != null && quickPlayScreen.activeSelf;

    /// <summary>The panel's button: opens the quick-play screen over the lobby.</summary>
    public void OpenQuickPlayScreen()
    {
        if (quickPlayScreen == null || IsScreenOpen) return;
        SoundManager.Instance?.playBtnSound();
        quickPlayScreen.SetActive(true);
        BackButtonHandler.Instance.AddBackbuttonEvent(HideQuickPlayScreen);
        if (screenPanel != null)
        {
            Tween.Cancel(screenPanel.gameObject);
            screenPanel.localScale = Vector3.Zero;
            Tween.Scale(screenPanel.gameObject, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The screen's close button and the back key.</summary>
    public void HideQuickPlayScreen()
    {
        if (!IsScreenOpen) return;
        BackButtonHandler.Instance.RemoveEvent(HideQuickPlayScreen);
        if (screenPanel != null) Tween.Cancel(screenPanel.gameObject);
        quickPlayScreen!.SetActive(false);
    }

    public void OnQuickPlayClicked(int playerCount)
    {
        SoundManager.Instance?.playBtnSound();
        HideQuickPlayScreen();
        MatchMaking.Instance?.StartMatchMaking(playerCount);
    }

    public void OnManualDelayClicked(int value) => manualDealy = value;

    public void OnGoHighStack()
    {
        Debug.Log("OnGoHighStack ");
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(HighStakesSceneName);
        else SceneManager.LoadScene(HighStakesSceneName);
    }

    /// <summary>Fills a found player's card from the backend; a failed request leaves the card as it was.</summary>
    public void GetPlayerInfo(MatchPlayerUI card, string id, int peerID)
    {
        if (backendAPIHandler == null) return;
        backendAPIHandler.GetMatchPlayerInfo(id, (success, info) =>
        {
            if (success && info is not null && card != null) card.SetInfo(peerID, info);
        });
    }

    public void OnMatchPlayerUpdate(MatchUpdate update) => foundPlayeCount = update.participants?.Count ?? 0;

    public void OnMatchPlayerFound(Match match) { }

    public void StatMatch()
    {
        SceneManager.LoadScene(MatchSceneName);
        UnloadTexture.Instance?.RemoveTexture(MatchSceneName);
    }

    /// <summary>
    /// Builds the panel (its opening button, placed by the caller) under <paramref name="root"/> and its
    /// screen, closed, under <paramref name="canvas"/>.
    /// </summary>
    public static MultiplayerUIHandler Create(RectTransform root, Transform canvas, Vector2 buttonPosition, Vector2 buttonAnchor)
    {
        var panel = GameObject.CreateWithRect(PanelName, root).rectTransform!;
        panel.Stretch();
        var handler = panel.gameObject.AddComponent<MultiplayerUIHandler>();
        handler.backendAPIHandler = panel.gameObject.AddComponent<BackendAPIHandler>();

        var open = UiTheme.CreateButton(OpenButtonName, panel, "", ButtonStyle.Primary, Vector2.Zero, new Vector2(250, 120), TypeSizes.Caption);
        var openRt = open.GetComponent<RectTransform>()!;
        openRt.anchorMin = openRt.anchorMax = buttonAnchor;
        openRt.anchoredPosition = buttonPosition;
        open.transform.Find("Label")!.GetComponent<Text>()!.localizationKey = "key_quick_play";
        open.onClick.AddListener(handler.OpenQuickPlayScreen);

        var (screen, _, body) = UiTheme.CreateModalPanel(ScreenName, canvas, Vector2.Zero, new Vector2(860, 760));
        body.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_quick_play";
        var content = body.Find("Body")!;
        var hint = UiTheme.CreateLabel("Hint", content, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        hint.rectTransform.anchorMin = hint.rectTransform.anchorMax = new Vector2(0.5f, 1);
        hint.rectTransform.sizeDelta = new Vector2(740, 130);
        hint.rectTransform.anchoredPosition = new Vector2(0, -100);
        hint.localizationKey = "key_quick_play_hint";
        foreach (var (seats, y) in new[] { (2, 40f), (4, -170f) })
        {
            var b = UiTheme.CreateButton("QuickPlay" + seats + "Button", content, "", seats == 2 ? ButtonStyle.Primary : ButtonStyle.Secondary,
                new Vector2(0, y), new Vector2(600, 150), TypeSizes.Heading);
            b.transform.Find("Label")!.GetComponent<Text>()!.localizationKey = seats == 2 ? "key_lobby_two_players" : "key_lobby_four_players";
            b.onClick.AddListener(() => handler.OnQuickPlayClicked(seats));
        }
        UiTheme.CreateCloseButton(body).onClick.AddListener(handler.HideQuickPlayScreen);

        // The found player's card: nothing fills it until quick play finds players.
        var card = UiTheme.CreateRect(CardName, content, new Vector2(0, -330), new Vector2(600, 110));
        var cardUi = card.gameObject.AddComponent<MatchPlayerUI>();
        cardUi.playerName = UiTheme.CreateLabel("PlayerName", card, "", TypeSizes.Body, Palette.TextDark, bold: true);
        cardUi.playerName.rectTransform.Stretch(20, 0, 220, 0);
        cardUi.playerXP = UiTheme.CreateLabel("PlayerXP", card, "", TypeSizes.Body, Palette.TextMuted, alignment: TextAnchor.MiddleRight);
        cardUi.playerXP.rectTransform.Stretch(400, 0, 20, 0);
        card.gameObject.SetActive(false);

        handler.quickPlayScreen = screen.gameObject;
        handler.screenPanel = body;
        return handler;
    }
}
