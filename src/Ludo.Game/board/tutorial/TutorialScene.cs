using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Seat;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// "Tutorial": the board walkthrough's scene. The match set-up builds the tutorial board from the
/// built-in art at its first frame and hands it to the walkthrough; the welcome panel, the tap
/// prompt and the reward panel lie over it on their own canvas. Opened without a login reply (no
/// player logged in yet), the scene stands in for the start-up: it uses the built-in tutorial
/// settings and logs the device in, so that the completion report has a player to pay. When the
/// tutorial is not due the scene goes on to the lobby.
/// </summary>
public static class TutorialScene
{
    public const string Name = "Tutorial";

    public const string WelcomeName = "WelcomePanel";
    public const string TapButtonName = "TapToContinueButton";
    public const string TapTextName = "TapToContinueText";
    public const string RewardPanelName = "RewardPanel";
    public const string RewardShadowName = "RewardShadow";
    public const string RewardOkName = "RewardOkButton";
    public const string RewardCoinsName = "RewardCoins";
    public const string RewardGemsName = "RewardGems";

    public const string WelcomeTitleKey = "key_tutorial_welcome_header";
    public const string WelcomeMessageKey = "key_tutorial_welcome_msg";
    public const string RewardTitleKey = "key_tutorial_reward_header";
    public const string RewardMessageKey = "key_tutorial_reward_msg";

    public static void Build()
    {
        FoundationServices.EnsureCreated();
        PlatformTicker.Ensure();
        GameBundleTypes.EnsureRegistered();
        var bundles = AssetBundleHandler.instance ?? AssetBundleHandler.Launch();

        bool standingAlone = GameServer.Backend is { } backend && backend.Authentication.UserId is null;
        var data = TutorialDataSO.Shared;
        if (standingAlone && !data.shouldOnBoard) data.UseStandInSettings();
        if (GameKeys.tutorialProgress != Ludo.Protocol.TutorialProgress.NotStarted || !data.shouldOnBoard)
        {
            // Nothing to show: a blank board would only keep the player from the game.
            Debug.LogWarning("The tutorial is not due (\"TUTORIAL_COMPLETE\" is not 0 or on-boarding is off); on to the lobby");
            if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(TutorialManager.LobbySceneName);
            else SceneManager.LoadScene(TutorialManager.LobbySceneName);
            return;
        }
        if (standingAlone) new GameObject("TutorialSignIn").AddComponent<TutorialSignIn>();

        var camGo = new GameObject("TutorialCamera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = ~(1 << DiceHandler.LandscapeLayer);
        cam.backgroundColor = Palette.Backdrop;
        cam.orthographicSize = 14;
        var landscapeCamGo = new GameObject("TutorialLandscapeCamera");
        landscapeCamGo.transform.position = new Vector3(0, 0, -10);
        var landscapeCam = landscapeCamGo.AddComponent<Camera>();
        landscapeCam.backgroundColor = Palette.Backdrop;
        landscapeCam.orthographicSize = 9;
        landscapeCamGo.SetActive(false);

        var services = new GameObject("TutorialServices");
        services.AddComponent<GamePlaySoundManager>();
        services.AddComponent<SeatCameraFitter>().target = cam;
        if (VFXManager.Instance is null) new GameObject("VFXManager").AddComponent<VFXManager>();
        bundles.GetBundle("vfx", 0, false, r =>
        {
            if (r.AssetsBundle is { } b && VFXManager.Instance is { } f) f.vfxTemplates = b.LoadAllAssets<GameObject>().ToList();
        }, false);
        var dice = new GameObject("DiceHandler").AddComponent<DiceHandler>();

        var hudCanvas = UiTheme.CreateCanvas("MatchCanvas");
        var huds = Enumerable.Range(0, 4).Select(i => SeatViewBuilder.Build(hudCanvas.transform, i)).ToList();

        var canvas = UiTheme.CreateCanvas("TutorialCanvas", sortingOrder: 5);
        var tutorial = new GameObject("TutorialManager").AddComponent<TutorialManager>();
        tutorial.player1UI = huds[0];
        tutorial.player2UI = huds[1];
        tutorial.player3UI = huds[2];
        tutorial.player4UI = huds[3];
        tutorial.diceHandler = dice;
        tutorial.portraitCamera = camGo;
        tutorial.landscapeCamera = landscapeCamGo;
        tutorial.tutorialDataSO = data;
        // A portrait screen: a window turned back to landscape still shows all of it.
        BuildPanels(UiTheme.CreateScreen("TutorialScreen", canvas.transform), tutorial);

        var setup = new GameObject("GameSetup").AddComponent<GameSetup>();
        setup.playersUIList = huds;
        setup.allDiceSO = AllDiceSO.CreateBuiltIn();
        setup.assetBundleHandler = bundles;
        setup.tutorialDataSO = data;
    }

    private static void BuildPanels(Transform root, TutorialManager tutorial)
    {
        // The welcome panel: the game's promise in a few words, the four seat colours.
        var welcome = UiTheme.CreatePanel(WelcomeName, root, new Vector2(0, 60), new Vector2(900, 860), "");
        Localize(welcome.Find("TitleBar/Title"), WelcomeTitleKey);
        var body = welcome.Find("Body")!;
        var seats = UiTheme.CreateRect("Seats", body, new Vector2(0, 180), new Vector2(560, 140));
        for (int i = 0; i < 4; i++)
        {
            var img = UiTheme.CreateIcon("Seat" + i, seats, ThemeSprites.Disc, new Vector2(-210 + i * 140, 0), new Vector2(112, 112));
            img.color = Palette.Seats[i];
        }
        var message = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body + 4, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        message.rectTransform.Stretch(70, 80, 70, 300);
        message.localizationKey = WelcomeMessageKey;
        tutorial.welcome = welcome.gameObject;
        welcome.gameObject.SetActive(false);

        // The reward panel over a dim shadow, and the coins and gems that fly off when it is accepted.
        var shadow = UiTheme.CreateModalDim(root, RewardShadowName);
        shadow.gameObject.SetActive(false);
        tutorial.rewardShadow = shadow.gameObject;

        var reward = UiTheme.CreatePanel(RewardPanelName, root, new Vector2(0, 0), new Vector2(860, 900), "");
        Localize(reward.Find("TitleBar/Title"), RewardTitleKey);
        var rewardBody = reward.Find("Body")!;
        var gift = UiTheme.CreateLabel("Message", rewardBody, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        gift.rectTransform.Stretch(60, 500, 60, 40);
        gift.localizationKey = RewardMessageKey;
        tutorial.rewardCoinsText = UiTheme.CreateCounter(RewardCoinsName, rewardBody, ThemeSprites.Coin, "0", new Vector2(0, 40), 420);
        tutorial.rewardCoinsText.color = Palette.Gold;
        tutorial.rewardGemsText = UiTheme.CreateCounter(RewardGemsName, rewardBody, ThemeSprites.Gem, "0", new Vector2(0, -80), 420);
        tutorial.rewardGemsText.color = Palette.Gem;
        var ok = UiTheme.CreateButton(RewardOkName, rewardBody, "", ButtonStyle.Primary, new Vector2(0, -250), new Vector2(480, 150));
        Localize(ok.transform.Find("Label"), "key_ok");
        ok.onClick.AddListener(tutorial.OnRewardOkClicked);
        reward.gameObject.SetActive(false);
        tutorial.rewardPanel = reward.gameObject;
        tutorial.Coins = Flight("CoinsFlight", root, ThemeSprites.Coin, new Vector2(-90, 0));
        tutorial.Gems = Flight("GemsFlight", root, ThemeSprites.Gem, new Vector2(90, 0));

        // The tap prompt takes a tap anywhere on the screen, so it lies over everything else.
        // The whole window, beside the screen's column in a wide one too; its prompt sits in the column.
        var tapRt = GameObject.CreateWithRect(TapButtonName, root.parent).rectTransform!;
        tapRt.Stretch();
        tapRt.gameObject.AddComponent<Image>().color = Color.clear;
        tapRt.gameObject.AddComponent<Button>().onClick.AddListener(tutorial.HandleOnTapToContinue);
        var column = GameObject.CreateWithRect("Column", tapRt).rectTransform!;
        column.Stretch();
        var fit = column.gameObject.AddComponent<FitToReference>();
        fit.referenceSize = UiTheme.PortraitReference;
        fit.keepTogether = true;
        var tapText = UiTheme.CreateLightLabel(TapTextName, column, TutorialManager.UnlockFunText, TypeSizes.Heading);
        tapText.rectTransform.anchorMin = new Vector2(0, 0);
        tapText.rectTransform.anchorMax = new Vector2(1, 0);
        tapText.rectTransform.sizeDelta = new Vector2(-120, 110);
        tapText.raycastTarget = false;
        tapText.gameObject.AddComponent<TapPromptPulse>();
        tapText.gameObject.AddComponent<TapPromptPlacement>().boardCamera = tutorial.portraitCamera?.GetComponent<Camera>();
        tapRt.gameObject.SetActive(false);
        tutorial.tapToContinueText = tapText;
        tutorial.tapToContinueButton = tapRt.gameObject;
    }

    private static void Localize(Transform? label, string key)
    {
        if (label?.GetComponent<Text>() is { } t) t.localizationKey = key;
    }

    private static GameObject Flight(string name, Transform root, Sprite icon, Vector2 at)
    {
        var rt = UiTheme.CreateIcon(name, root, icon, at, new Vector2(150, 150)).rectTransform;
        rt.gameObject.AddComponent<RewardFlight>();
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
