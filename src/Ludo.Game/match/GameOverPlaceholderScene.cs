using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>
/// "GameOverScene" for now: the held game-over record's rank and result, and the way back to "Lobby"
/// (its button or the back key). Without a record it says there is none and still leads back.
/// </summary>
public static class GameOverPlaceholderScene
{
    public const string Name = "GameOverScene";
    public const string LobbySceneName = "Lobby";
    public const string PanelName = "GameOverPanel";
    public const string BackButtonName = "BackToLobbyButton";
    public const string TitleKey = "key_offline_result_title";
    public const string RankKey = "key_lb_rank";
    public const string BackKey = "key_back_to_lobby";
    public const string NoResultKey = "key_result_none";

    /// <summary>The result line of a record: by how the match ended for the player.</summary>
    public static string ResultKey(GameOverData? record) => record?.gameoverReason switch
    {
        null => NoResultKey,
        0 => "key_result_won",
        2 => "key_result_left",
        3 => "key_out_of_automove_msg",
        _ => "key_result_lost",
    };

    /// <summary>The rank shown: the finishing place, or a dash for a player out of the match (or no record).</summary>
    public static string RankText(GameOverData? record) =>
        record is { rank: > 0 } r ? r.rank.ToString(CultureInfo.InvariantCulture) : "-";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        ActivityIndicator.Instance?.DeActive();
        BackButtonHandler.Instance.ClearAllEvents();
        var record = TempGameoverHandler.Instance?.matchResultData;
        if (record is null) Debug.LogError("GameOverScene: no game-over record is held");

        var backCanvas = UiTheme.CreateCanvas("GameOverBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("GameOverCanvas");
        var root = UiTheme.CreateScreen("GameOverScreen", canvas.transform);

        var panel = UiTheme.CreatePanel(PanelName, root, new Vector2(0, 100), new Vector2(900, 900), "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = TitleKey;
        var body = panel.Find("Body")!;
        var rankCaption = UiTheme.CreateLabel("RankCaption", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        rankCaption.rectTransform.Stretch(40, 520, 40, 60);
        rankCaption.localizationKey = RankKey;
        var rank = UiTheme.CreateLabel("Rank", body, RankText(record), TypeSizes.Title * 2, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        rank.rectTransform.Stretch(40, 300, 40, 200);
        var result = UiTheme.CreateLabel("Result", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        result.rectTransform.Stretch(40, 60, 40, 460);
        result.resizeTextForBestFit = true;
        result.localizationKey = ResultKey(record);

        var back = UiTheme.CreateButton(BackButtonName, root, "", ButtonStyle.Primary, new Vector2(0, -560), new Vector2(760, 170), TypeSizes.Title - 8);
        if (back.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = BackKey;
        back.onClick.AddListener(GoToLobby);
        BackButtonHandler.Instance.AddBackbuttonEvent(GoToLobby);
    }

    private static void GoToLobby()
    {
        SoundManager.Instance?.playBtnSound();
        // The lobby clears the stack itself; clearing here keeps a second press from loading it twice.
        BackButtonHandler.Instance.ClearAllEvents();
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(LobbySceneName);
        else SceneManager.LoadScene(LobbySceneName);
    }
}
