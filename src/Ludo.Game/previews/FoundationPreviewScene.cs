/*
 * Lays out a test page for the shared screen services: a grid of buttons in a panel, with a
 * snapping carousel of boards below. Build creates the services first, then the page, then the
 * overlays, and wires each button to an action. Popup actions go through Opened, which pushes a
 * back-key action, and end in CloseTop, which hides the popup and removes that action again. The
 * two must stay paired, or the back key and the visible popups fall out of step.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Previews;

/// <summary>
/// A scene of ours for looking at the screen services: buttons that open a popup of each layout, two
/// stacked popups, a toast, the loading overlay, the language picker, the information and low-gems
/// popups and the music, above a snapping carousel of boards. "FoundationPreviewPopup" is the same
/// scene with a popup opened by itself after a few frames (for screenshots).
/// </summary>
public static class FoundationPreviewScene
{
    public const string Name = "FoundationPreview";
    public const string PopupName = "FoundationPreviewPopup";

    /// <summary>
    /// The seat number is an index into Palette.Seats and picks the card's colour, so the fifth
    /// board reuses the first colour.
    /// </summary>
    private static readonly (string name, int fee, int seat)[] Boards =
    {
        ("Starter", 100, 0), ("Amateur", 500, 1), ("Master", 2500, 2), ("Expert", 10000, 3), ("Pro", 50000, 0),
    };

    public static void Build() => Build(autoOpenPopup: false);

    public static void BuildWithPopup() => Build(autoOpenPopup: true);

    private static void Build(bool autoOpenPopup)
    {
        FoundationServices.EnsureCreated();
        var backCanvas = UiTheme.CreateCanvas("BackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var root = canvas.transform;

        var heading = UiTheme.CreateLightLabel("Heading", root, "Screen services", TypeSizes.Title);
        // Anchored to both top corners, so a width of 0 in sizeDelta means the full width of the
        // parent. The heading is 120 high and starts 40 below the top edge.
        heading.rectTransform.anchorMin = new Vector2(0, 1);
        heading.rectTransform.anchorMax = new Vector2(1, 1);
        heading.rectTransform.pivot = new Vector2(0.5f, 1);
        heading.rectTransform.sizeDelta = new Vector2(0, 120);
        heading.rectTransform.anchoredPosition = new Vector2(0, -40);

        var panel = UiTheme.CreatePanel("Panel", root, new Vector2(0, 250), new Vector2(960, 1130), "Try them");
        var body = panel.Find("Body")!;
        BuildCarousel(root);
        // The overlays come after everything else of the canvas, so they are drawn on top of it.
        var picker = UI_SelectLanguageOnLaunch.Create(root);
        // Here finishing the picker just hides it, so the Language button can show the same object
        // again.
        picker.mLandingScreen = () => picker.gameObject.SetActive(false);
        var info = InGameInfoScreen.Create(root, "key_info_header", "key_info_msg");
        var lowGems = LowGemsPopUp.Create(root);

        // The order of this table is the order on screen, filled left to right and then down.
        var actions = new (string label, ButtonStyle style, Action act)[]
        {
            ("Image popup", ButtonStyle.Primary, ShowLevelUp),
            ("Text popup", ButtonStyle.Primary, ShowQuitQuestion),
            ("Scroll popup", ButtonStyle.Primary, ShowTerms),
            ("Two popups", ButtonStyle.Primary, ShowStacked),
            ("Toast", ButtonStyle.Secondary, () => ShowToast.Instance?.ShowToastOnUiThread(Tr("key_reward_wait_msg"))),
            ("Loading", ButtonStyle.Secondary, ShowLoading),
            ("Language", ButtonStyle.Secondary, () => picker.gameObject.SetActive(true)),
            ("Info popup", ButtonStyle.Secondary, info.Open),
            ("Low gems", ButtonStyle.Reward, () =>
            {
                // The numbers are set before the popup is made active, so it does not appear with
                // old values.
                lowGems.SetLowGemsPopUp(3, 10);
                lowGems.gameObject.SetActive(true);
            }),
            ("Music", ButtonStyle.Reward, ToggleMusic),
        };
        for (int i = 0; i < actions.Length; i++)
        {
            var (label, style, act) = actions[i];
            // Even entries go left and odd ones right, and integer division gives the row. Entry 5
            // has row 2, so it lands at x = 222, y = 340 - 336 = 4; the tenth entry lands at y =
            // -332.
            float x = i % 2 == 0 ? -222 : 222, y = 340 - (i / 2) * 168;
            var b = UiTheme.CreateButton("Preview_" + label.Replace(' ', '_'), body, label, style, new Vector2(x, y), new Vector2(420, 150), TypeSizes.Body + 4);
            // The variable act is declared inside the loop body, so each listener keeps its own
            // action.
            b.onClick.AddListener(() =>
            {
                SoundManager.Instance?.playBtnSound();
                act();
            });
        }

        if (autoOpenPopup) new GameObject("PreviewPopupOpener").AddComponent<PreviewPopupOpener>();
    }

    /// <summary>
    /// Falls back to the key itself, so a missing translation shows up as its key instead of blank
    /// text.
    /// </summary>
    private static string Tr(string key) => LocalizationManager.GetTranslation(key) ?? key;

    /// <summary>Every preview popup closes itself and pops the back-key action it pushed.</summary>
    private static void Opened(PopUpScreen? view)
    {
        // When no popup was shown, no back action is pushed, as nothing would later remove it.
        if (view is null) return;
        BackButtonHandler.Instance.AddBackbuttonEvent(CloseTop);
    }

    /// <summary>
    /// The popup's buttons and the back action both end here. One call makes one Hide and one
    /// removal, so two stacked popups need two calls.
    /// </summary>
    private static void CloseTop()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    internal static void ShowLevelUp()
    {
        var p = PopUpManager.Instance;
        if (p is null) return;
        // Puts the level into the translated text, and the same 7 is passed to Show separately;
        // change both together.
        var message = Tr("key_level_up_msg").Replace("{x}", "7", StringComparison.Ordinal);
        Opened(p.Show(message, Tr("key_Continue"), _ => CloseTop(), PopupType.IMAGE, Tr("key_level_up_header"), false, p.iconLevelUp, 7));
    }

    private static void ShowQuitQuestion()
    {
        var p = PopUpManager.Instance;
        if (p is null) return;
        // An answer of 1 or lower counts as yes and anything higher as no. The popup is closed
        // before the answer is logged.
        Opened(p.Show(Tr("key_quit_general_msg"), Tr("key_yes"), Tr("key_no"), answer =>
        {
            CloseTop();
            Debug.Log(answer <= 1 ? "Quit: yes" : "Quit: no");
        }, PopupType.TEXT, Tr("key_quit_notification_header")));
    }

    private static void ShowTerms()
    {
        var p = PopUpManager.Instance;
        if (p is null) return;
        // Six copies of the message, with a blank line between them, make the text long enough to
        // try the scrolling layout.
        var text = string.Join("\n\n", Enumerable.Repeat(Tr("key_term_condition_msg"), 6));
        Opened(p.Show(text, Tr("key_term_condition_accept"), _ => CloseTop(), PopupType.TEXT_WITH_SCROLL, Tr("key_term_condition_header")));
    }

    private static void ShowStacked()
    {
        var p = PopUpManager.Instance;
        if (p is null) return;
        // Each of the two popups is registered separately, so two back actions are pushed, the one
        // for the quit question on top.
        Opened(p.ShowNoInternet("key_retry", _ => CloseTop()));
        Opened(p.Show(Tr("key_quit_general_msg"), Tr("key_yes"), Tr("key_no"), _ => CloseTop(), PopupType.TEXT, Tr("key_quit_notification_header"), true));
    }

    private static void ShowLoading()
    {
        var loader = ActivityIndicator.Instance;
        if (loader is null) return;
        loader.Active();
        // Nothing else here ends the loading overlay, so a delayed call on the loader's own object
        // turns it off after two seconds.
        Tween.DelayedCall(loader.gameObject, 2f, loader.DeActive);
    }

    private static void ToggleMusic()
    {
        var sound = SoundManager.Instance;
        // Does nothing without a sound manager or a music source. Otherwise silence starts the
        // lobby music, muted music is enabled and audible music is disabled. Mute is looked at
        // only while a track is playing, so the first press starts playback.
        if (sound?.MusicAudioSource is not { } music) return;
        if (!music.isPlaying) sound.PlayMusic(sound.LobbyBGMusic, 1f);
        else if (music.mute) sound.EnableMusic();
        else sound.DisableMusic();
    }

    private static void BuildCarousel(Transform root)
    {
        var area = UiTheme.CreateRect("Carousel", root, new Vector2(0, -640), new Vector2(1080, 440));
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        area.gameObject.AddComponent<Image>().color = Color.clear; // the whole strip takes the drag
        area.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateWithRect("Content", area).rectTransform!;
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        // Allows 340 per board, which makes 1700 for the five.
        content.sizeDelta = new Vector2(Boards.Length * 340, 400);
        scroll.content = content;
        scroll.vertical = false;
        // The scroll view puts no limit on the content's position, so settling on a card is left
        // to the ScrollSnapRect below.
        scroll.movementType = ScrollMovementType.Unrestricted;
        foreach (var (name, fee, seat) in Boards) AddBoardCard(content, name, fee, seat);

        // A tiny rect in the middle of the strip, given to the snapping component as its centre.
        var centre = GameObject.CreateWithRect("Center", area).rectTransform!;
        centre.sizeDelta = new Vector2(2, 2);

        var dots = UiTheme.CreateRect("Dots", root, new Vector2(0, -890), new Vector2(400, 40));
        // A dim dot with a gold one stretched over it. It is switched off because it serves only
        // as the template for the indicators.
        var dotTemplate = GameObject.CreateWithRect("DotTemplate", dots);
        dotTemplate.rectTransform!.sizeDelta = new Vector2(26, 26);
        var off = dotTemplate.AddComponent<Image>();
        off.sprite = ThemeSprites.Dot;
        off.color = Color.white.WithAlpha(0.35f);
        var lit = GameObject.CreateWithRect("Lit", dotTemplate.transform);
        lit.rectTransform!.Stretch();
        var litImg = lit.AddComponent<Image>();
        litImg.sprite = ThemeSprites.Dot;
        litImg.color = Palette.Gold;
        dotTemplate.SetActive(false);
        var layout = dots.gameObject.AddComponent<DotRow>();
        layout.spacing = 44;

        // The strip is inactive from here until the last line of the method, so the component's
        // start-up code does not run before its fields and drag listeners are set.
        var snap = (ScrollSnapRect)AddWhileInactive(area.gameObject, typeof(ScrollSnapRect));
        snap.panel = content;
        snap.Center = centre;
        snap.diifrence = 20;
        snap._ScrollRect = scroll;
        snap.indicatorTemplate = dotTemplate;
        snap.indicatorParent = dots;
        scroll.onBeginDrag.AddListener(snap.StartDrage);
        scroll.onEndDrag.AddListener(snap.EndDrage);
        area.gameObject.SetActive(true);
    }

    /// <summary>
    /// Leaves the object inactive on return; the caller has to activate it again once the component
    /// is configured.
    /// </summary>
    private static Component AddWhileInactive(GameObject go, Type type)
    {
        go.SetActive(false);
        return go.AddComponent(type);
    }

    private static void AddBoardCard(RectTransform content, string name, int fee, int seat)
    {
        var card = GameObject.CreateWithRect("Board_" + name, content).rectTransform!;
        card.anchorMin = card.anchorMax = new Vector2(0, 0.5f);
        card.sizeDelta = new Vector2(360, 400);
        var frame = GameObject.CreateWithRect("Frame", card).rectTransform!;
        // Negative insets let the frame reach beyond the card. It is created first, so the band
        // and labels are drawn over it.
        frame.Stretch(-14, -20, -14, -8);
        var img = frame.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.Panel;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var band = UiTheme.CreateRect("Band", card, new Vector2(0, 110), new Vector2(300, 120));
        var bandImg = band.gameObject.AddComponent<Image>();
        bandImg.sprite = ThemeSprites.Tile;
        bandImg.type = ImageType.Sliced;
        // The band is a lighter tint of the seat colour, so the disc on it, in the full colour,
        // stands out.
        bandImg.color = Palette.Lighten(Palette.Seats[seat], 0.15f);
        bandImg.raycastTarget = false;
        UiTheme.CreateIcon("Peg", band, ThemeSprites.Disc, Vector2.Zero, new Vector2(96, 96)).color = Palette.Seats[seat];
        var title = UiTheme.CreateLabel("Name", card, name, TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        title.rectTransform.Stretch(20, 140, 20, 150);
        UiTheme.CreateIcon("Coin", card, ThemeSprites.Coin, new Vector2(-80, -120), new Vector2(64, 64));
        // The invariant culture keeps the grouping the same in any language: 50000 reads "50,000".
        var amount = UiTheme.CreateLabel("Fee", card, fee.ToString("N0", CultureInfo.InvariantCulture), TypeSizes.Body, Palette.GoldDeep, bold: true);
        amount.rectTransform.Stretch(150, 60, 20, 260);
    }
}
