using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

/// <summary>
/// "Lobby" for now: the wallet, the game's name, the ways into an online match and pass-and-play, and a notice when online
/// play is unavailable this run or there is no network. It hides the loading overlay and clears the back-key stack when it opens, as
/// the lobby does.
/// </summary>
public static class LobbyPlaceholderScene
{
    public const string Name = "Lobby";
    public const string OfflineButtonName = "OfflinePlayButton";
    public const string OfflineSceneName = "OfflineMode";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        ActivityIndicator.Instance?.DeActive();
        BackButtonHandler.Instance.ClearAllEvents();

        var backCanvas = UiTheme.CreateCanvas("LobbyBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("LobbyCanvas");
        // A portrait screen: in a wide window it stays whole and centred.
        var root = UiTheme.CreateScreen("LobbyScreen", canvas.transform);

        var title = UiTheme.CreateLightLabel("GameName", root, "", TypeSizes.Title * 2);
        title.rectTransform.Stretch(60, 1180, 60, 420);
        title.localizationKey = "key_game_name";
        var tagline = UiTheme.CreateLabel("Tagline", root, "", TypeSizes.Heading, Palette.Lighten(Palette.BackdropGlow, 0.6f), bold: true, TextAnchor.MiddleCenter);
        tagline.rectTransform.Stretch(60, 1040, 60, 760);
        tagline.wrap = false;
        tagline.resizeTextForBestFit = true;
        tagline.resizeTextMinSize = TypeSizes.Caption;
        tagline.localizationKey = "key_offline_pass_and_play";

        var discs = UiTheme.CreateRect("Seats", root, new Vector2(0, 0), new Vector2(560, 140));
        for (int i = 0; i < 4; i++)
        {
            var img = UiTheme.CreateIcon("Seat" + i, discs, ThemeSprites.Disc, new Vector2(-210 + i * 140, 0), new Vector2(120, 120));
            img.color = Palette.Seats[i];
        }

        var play = UiTheme.CreateButton(OfflineButtonName, root, "", ButtonStyle.Primary, new Vector2(0, -340), new Vector2(760, 170), TypeSizes.Title - 8);
        if (play.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = "key_play_offline_button_text";
        play.onClick.AddListener(OpenOfflinePlay);
        OnlineUnavailableNotice.Create(root);
        CreateLeaderboardButton(root);
        LobbyAccountButtons.Create(root, canvas.transform);
        NoNetworkNotice.Create(root);
        LobbyWallet.Create(root);
        OnlineSearchPanel.Create(root, canvas.transform, new Vector2(0, -160));
        if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
    }

    public const string LeaderboardButtonName = "LeaderboardButton";

    private static void CreateLeaderboardButton(RectTransform root)
    {
        var b = UiTheme.CreateButton(LeaderboardButtonName, root, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(320, 130), TypeSizes.Caption + 4);
        var rt = b.GetComponent<RectTransform>()!;
        // Between the profile and settings buttons at the top.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -150);
        if (b.transform.Find("Label")?.GetComponent<Text>() is { } label) label.localizationKey = "key_lb_title";
        b.onClick.AddListener(static () => LeaderBoardHandler.Open(GameKeys._CurrentLB));
    }

    private static void OpenOfflinePlay()
    {
        SoundManager.Instance?.playBtnSound();
        // The lobby clears the stack when it enters offline play; the offline scene pushes its own.
        BackButtonHandler.Instance.ClearAllEvents();
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(OfflineSceneName);
        else SceneManager.LoadScene(OfflineSceneName);
    }
}
