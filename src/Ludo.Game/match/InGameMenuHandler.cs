using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;

namespace Ludo.Game.Match;

/// <summary>
/// The menu opened from the board, in the online match and in the offline pass-and-play scene: sound
/// and music switches, shortcuts into the store, the portrait/landscape switch, and leaving the match.
/// It tells the two scenes apart by whether the offline match controller exists.
/// </summary>
public class InGameMenuHandler : Behaviour, IInGameMenu
{
    public const string MenuButtonName = "InGameMenuButton";
    public const string ScreenSuffix = "_InGameMenu";
    public const string OfflineSceneName = "OfflineMode";
    public const string BannerKey = "Banner_All";
    public const float ScaleSeconds = 0.35f;

    public GameObject? menuButton, menuPanel, shadow;
    public GameObject? soundOnGo, soundOffGo, musicOnGo, musicOffGo;
    public RTPacketHandler? rtPacketHandler;
    public bool isLandscape;
    public ITotalPlayedSessionTime? iGetSessionTimeInterface;

    public event Action<bool, bool>? orientationChange;

    // Open from the menu button until a close starts (the panel may still be shrinking).
    private bool _open;

    private static bool IsOffline => OfflineGamePlayHandler.instance != null;

    private static string Tr(string key) => Localization.Translate(key);

    /// <summary>
    /// The menu button (top-left unless placed) under <paramref name="overlay"/> (a canvas), and the hidden menu
    /// under <paramref name="panelParent"/> (a canvas over everything the menu's dim must cover), else beside the button.
    /// </summary>
    public static InGameMenuHandler Create(Transform overlay, Vector2? anchor = null, Vector2? position = null, Transform? panelParent = null)
    {
        // Three bars drawn on the button: the game's fonts have no menu glyph, and the word does not fit a round button.
        var open = UiTheme.CreateButton(MenuButtonName, overlay, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(120, 120), TypeSizes.Caption);
        if (open.transform.Find("Label") is { } word) word.gameObject.SetActive(false);
        for (int i = 0; i < 3; i++)
            UiTheme.CreateIcon("Bar" + i, open.transform, null, new Vector2(0, 24 - i * 22), new Vector2(56, 10)).color = Color.white;
        var ort = open.GetComponent<RectTransform>()!;
        ort.anchorMin = ort.anchorMax = anchor ?? new Vector2(0, 1);
        // Between the top seats and the board.
        ort.anchoredPosition = position ?? new Vector2(100, -390);

        var (root, dim, panel) = UiTheme.CreateModalPanel("InGameMenu", panelParent ?? overlay, Vector2.Zero, new Vector2(760, 1280), Tr("key_menu"));
        // The open menu carries the banner (in portrait); closing it in the offline match keeps the screen's own.
        root.gameObject.AddComponent<BannerAdHandler>();
        var menu = root.gameObject.AddComponent<InGameMenuHandler>();
        menu.menuButton = open.gameObject;
        menu.shadow = root.gameObject;
        menu.menuPanel = panel.gameObject;
        open.onClick.AddListener(menu.OnMenuClicked);
        dim.onClick.AddListener(menu.HideMenuPanel);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(menu.HideMenuPanel);

        var size = new Vector2(600, 130);
        // The first row clear of the title bar, the last clear of the panel's foot.
        float y = 360;
        Button Row(string name, string label, ButtonStyle style, Action click)
        {
            var b = UiTheme.CreateButton(name, panel, label, style, new Vector2(0, y), size);
            b.onClick.AddListener(click);
            return b;
        }
        menu.soundOnGo = Row("SoundOn", Tr("key_sound") + ": " + Tr("key_on"), ButtonStyle.Primary, () => menu.TurnSoundOff(true)).gameObject;
        menu.soundOffGo = Row("SoundOff", Tr("key_sound") + ": " + Tr("key_off"), ButtonStyle.Secondary, () => menu.TurnSoundOn(true)).gameObject;
        y -= 150;
        menu.musicOnGo = Row("MusicOn", Tr("key_music") + ": " + Tr("key_on"), ButtonStyle.Primary, () => menu.TurnMusicOff(true)).gameObject;
        menu.musicOffGo = Row("MusicOff", Tr("key_music") + ": " + Tr("key_off"), ButtonStyle.Secondary, () => menu.TurnMusicOn(true)).gameObject;
        y -= 150;
        Row("Orientation", Tr("key_rotate_board"), ButtonStyle.Secondary, menu.OnOrientationChanged);
        y -= 150;
        Row("AddGems", Tr("key_add_gems"), ButtonStyle.Secondary, menu.OnAddGemsClicked);
        y -= 150;
        Row("AddTickets", Tr("key_add_tickets"), ButtonStyle.Secondary, menu.OnAddTicketsClicked);
        y -= 150;
        Row("DiceStore", Tr("key_dice_store"), ButtonStyle.Secondary, menu.OnOpenDiceStoreClicked);
        y -= 150;
        Row("ExitGame", Tr("key_exit_game"), ButtonStyle.Danger, menu.ExitGameClicked);
        menu.SetUp();
        return menu;
    }

    /// <summary>The switches follow the stored settings, silently.</summary>
    public void SetUp()
    {
        shadow?.SetActive(false);
        var sound = SoundManager.Instance;
        if (sound?.IsSFX() ?? PlayerPrefs.GetInt(PrefKeys.IsSfx, 1, 0, 1) == 1) TurnSoundOn(false);
        else TurnSoundOff(false);
        if (sound?.IsMusicEnable ?? PlayerPrefs.GetInt(PrefKeys.IsMusic, 1, 0, 1) != 0) TurnMusicOn(false);
        else TurnMusicOff(false);
    }

    public void SetGamePlayRef(ITotalPlayedSessionTime sessionTime) => iGetSessionTimeInterface = sessionTime;

    public void SetPacketHandler(RTPacketHandler? packetHandler) => rtPacketHandler = packetHandler;

    // ----- switches -----

    public void TurnSoundOn(bool click)
    {
        if (click) SoundManager.Instance?.playBtnSound();
        soundOnGo?.SetActive(true);
        soundOffGo?.SetActive(false);
        if (SoundManager.Instance is { } s) s.EnableSFX();
        else PlayerPrefs.SetInt(PrefKeys.IsSfx, 1);
    }

    public void TurnSoundOff(bool click)
    {
        // The tap is heard before the effects go quiet.
        if (click) SoundManager.Instance?.playBtnSound();
        soundOnGo?.SetActive(false);
        soundOffGo?.SetActive(true);
        if (SoundManager.Instance is { } s) s.DisableSFX();
        else PlayerPrefs.SetInt(PrefKeys.IsSfx, 0);
    }

    public void TurnMusicOn(bool click)
    {
        if (click) SoundManager.Instance?.playBtnSound();
        musicOnGo?.SetActive(true);
        musicOffGo?.SetActive(false);
        PlayerPrefs.SetInt(PrefKeys.IsMusic, 1);
        SoundManager.Instance?.EnableMusic();
    }

    public void TurnMusicOff(bool click)
    {
        if (click) SoundManager.Instance?.playBtnSound();
        musicOnGo?.SetActive(false);
        musicOffGo?.SetActive(true);
        PlayerPrefs.SetInt(PrefKeys.IsMusic, 0);
        SoundManager.Instance?.DisableMusic();
    }

    // ----- opening and closing -----

    public void OnMenuClicked()
    {
        _open = true;
        GameQuitAnalytics.instance.AddScreen(SceneManager.GetActiveScene().name + ScreenSuffix);
        BackButtonHandler.Instance.AddBackbuttonEvent(HideMenuPanel);
        SoundServices.Current.PlaySFX(GamePlaySoundManager.Instance?.TextPopUpSound);
        shadow?.SetActive(true);
        GetComponent<BannerAdHandler>()?.ShowBanerAd(BannerKey, nameof(InGameMenuHandler));
        if (menuPanel != null)
        {
            Tween.Cancel(menuPanel);
            menuPanel.transform.localScale = Vector3.Zero;
            Tween.Scale(menuPanel, Vector3.One, ScaleSeconds).SetEase(Ease.OutBack);
        }
        CustomAnalytics.SetCurrentScreen("ingame_menu");
    }

    public void HideMenuPanel() => ClosePanel(click: true);

    /// <summary>Closes the menu; <paramref name="click"/> asks for the button sound (a row that already played it does not).</summary>
    private void ClosePanel(bool click)
    {
        _open = false;
        GameQuitAnalytics.instance.RemoveScreen(SceneManager.GetActiveScene().name + ScreenSuffix);
        if (SceneManager.GetActiveScene().name != OfflineSceneName) GetComponent<BannerAdHandler>()?.HideBaner();
        if (click) SoundManager.Instance?.playBtnSound();
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (menuPanel == null)
        {
            shadow?.SetActive(false);
            return;
        }
        Tween.Cancel(menuPanel);
        var dim = shadow;
        Tween.Scale(menuPanel, Vector3.Zero, ScaleSeconds).SetEase(Ease.InBack).SetOnComplete(() => dim?.SetActive(false));
    }

    // ----- store shortcuts -----

    public void OnAddGemsClicked() => IAP_Manager.ShowIAPPopUp(StoreTab.RESOURCES);

    public void OnAddTicketsClicked() => IAP_Manager.ShowIAPPopUp(StoreTab.TICKETS);

    public void OnOpenDiceStoreClicked()
    {
        CustomAnalytics.matchCompleteEventData.dice_inventory_click++;
        IAP_Manager.ShowIAPPopUp(StoreTab.DICE);
    }

    // ----- orientation -----

    public void OnOrientationChanged()
    {
        SoundManager.Instance?.playBtnSound();
        isLandscape = !isLandscape;
        orientationChange?.Invoke(isLandscape, false);
        // The board turns under the clouds: the menu has done its work and would only cover the new layout.
        if (_open) ClosePanel(click: false);
    }

    // ----- leaving -----

    public void ExitGameClicked()
    {
        SoundManager.Instance?.playBtnSound();
        CustomAnalytics.SetCurrentScreen("ingame_quit");
        var popups = PopUpManager.Instance;
        if (popups == null)
        {
            Debug.LogWarning("No popup service for the exit question");
            return;
        }
        BackButtonHandler.Instance.AddBackbuttonEvent(OnClickNo);
        popups.ShowQuitQuestion(IsOffline ? "key_offline_mode_exit_text" : "key_quit_notification", OnClickExitGame);
    }

    public void OnClickExitGame(int choice)
    {
        if (choice != 1)
        {
            OnClickNo();
            if (SceneManager.GetActiveScene().name == OfflineSceneName)
                GetComponent<BannerAdHandler>()?.ShowBanerAd(BannerKey, nameof(InGameMenuHandler));
            return;
        }
        bool offline = IsOffline;
        if (offline)
        {
            OfflineGamePlayHandler.instance!.ExitGame();
            PopUpManager.Instance?.Hide();
        }
        else
        {
            BackButtonHandler.Instance.RemoveLatestEvent();
            if (SoundManager.Instance is { } sound) sound.PlayMusic(sound.LobbyBGMusic, 1f);
            ActivityIndicator.Instance?.Active();
            if (rtPacketHandler is null) Debug.LogError("InGameMenuHandler: no packet codec; the leave cannot reach the server");
            rtPacketHandler?.SetGameEndChoice(2);
            PopUpManager.Instance?.Hide();
        }
        // The record is filled here; the result screen sends it.
        GameplayUIHandler.FillQuitRecord(offline ? null : iGetSessionTimeInterface, "USER_QUIT");
        // The offline controller's exit already shows its interstitial: one is enough.
        if (!offline) IntestitialAdsHandler.instance?.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.Quit);
    }

    public void OnClickNo()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
    }
}
