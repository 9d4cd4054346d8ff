/*
 * Builds the waiting screen's object tree in code and hands its controls to the fields of the
 * screen and of its effects component, through which the rest of the class drives them. Create
 * makes the canvas, the root and the components, then passes them to one builder per section. The
 * builders fill the seat lists in creation order, and a list position is a seat number with 0 for
 * the local player, so that order must not change. No search starts here: the screen is returned
 * inactive, and ConfigureplayerMatchScreen later chooses the layout and the texts.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

// The screen's controls: the two- and four-seat layouts with their slots, the versus badge, the prize and the timer.
public partial class PlayerMatchScreen
{
    public const string Name = "PlayerMatchScreen";
    public const string SearchingKey = "key_searching_players";
    public const string PrizeKey = "key_win_prize";

    /// <summary>Over the lobby's screens and under the leaderboard, popups, loading overlay and toasts.</summary>
    public const int CanvasOrder = 30;

    /// <summary>Builds the screen, hidden, on a canvas of its own over the lobby's.</summary>
    public static PlayerMatchScreen Create()
    {
        var canvas = UiTheme.CreateCanvas(Name + "Canvas", sortingOrder: CanvasOrder).transform;
        var root = UiTheme.CreateScreen(Name, canvas);
        // Switched off before the screen component is added, because OnEnable subscribes to
        // matchmaking and takes the back key, which must wait until a search is about to start.
        root.gameObject.SetActive(false);
        UiTheme.CreateModalDim(root, "Shadow", toWindowEdges: true);
        var backdrop = GameObject.CreateWithRect("Backdrop", root).rectTransform!;
        // Negative insets push the backdrop 2000 units past its parent on all four sides, so a
        // window of another shape than the portrait reference shows no bare edge.
        backdrop.Stretch(-2000, -2000, -2000, -2000);
        var backImg = backdrop.gameObject.AddComponent<Image>();
        backImg.sprite = ThemeSprites.Backdrop;
        backImg.raycastTarget = false;

        var s = root.gameObject.AddComponent<PlayerMatchScreen>();
        s.bannerAdHandler = root.gameObject.AddComponent<BannerAdHandler>();
        s.MatchMakingSound = MatchMakingSounds.Searching();
        s.PlayerFoundSound = MatchMakingSounds.PlayerFound();
        var content = UiTheme.CreateRect("Content", root, Vector2.Zero, UiTheme.PortraitReference);
        s.contentPanel = content.gameObject;

        s.GameType_Text = UiTheme.CreateLightLabel("GameType", Row(content, "GameTypeRow", 800, 900, 110), "", TypeSizes.Title + 8);
        s.Current_Location_Text = UiTheme.CreateLabel("Location", Row(content, "LocationRow", 695, 900, 70), "", TypeSizes.Heading, Palette.Gold, bold: true, TextAnchor.MiddleCenter);
        s.Current_Location_Text.wrap = false;
        s.Current_Location_Text.resizeTextForBestFit = true;

        // Added before the sections are built, since the builders store their beams, reward panel
        // and coins in it.
        var vfx = content.gameObject.AddComponent<MatchMakingVFX>();
        s.matchMakingVFX = vfx;
        BuildTwoSeats(s, content, vfx);
        BuildFourSeats(s, content, vfx);
        // Placed for two seats, level with them at y 250; ResetSlots moves it to y 120 when the
        // match has four.
        var vs = UiTheme.CreateIcon("VS", content, BoardSelectionSprites.VsBadge, new Vector2(0, 250), new Vector2(190, 190));
        vfx._vsImage = vs.gameObject;

        BuildReward(s, content, vfx);
        BuildTimer(s, content);
        BuildHiddenControls(s, content);
        return s;
    }

    /// <summary>
    /// A horizontally centred strip whose y is relative to its parent: the timer's caption row at
    /// 55, in a parent at -690, lies at -635 on the content panel.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float y, float width, float height) =>
        UiTheme.CreateRect(name, parent, new Vector2(0, y), new Vector2(width, height));

    /// <summary>
    /// Returned inactive; the caller stores it in the effects component.
    /// </summary>
    private static GameObject Beam(Transform parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var img = UiTheme.CreateIcon(name, parent, BoardSelectionSprites.Beam, position, size);
        img.type = ImageType.Sliced;
        img.color = colour;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    private static void BuildTwoSeats(PlayerMatchScreen s, Transform content, MatchMakingVFX vfx)
    {
        var layout = UiTheme.CreateRect("TwoPlayerLayout", content, Vector2.Zero, UiTheme.PortraitReference);
        s.Two_PlayerMatchAnnim = layout.gameObject;
        vfx.energy_2player = Beam(layout, "Energy", new Vector2(0, 250), new Vector2(420, 70), Palette.Lighten(Palette.Gold, 0.3f));
        // Seat 0 goes to the left at x -270 and seat 1 to the right at 270. The local player is
        // known from the start, so only seat 1's spinner is kept, as LoaderFor2p.
        for (int i = 0; i < 2; i++)
        {
            var loader = Slot(layout, "Slot" + i, new Vector2(i == 0 ? -270 : 270, 250), 290, TypeSizes.Heading, 420, s.TwoPlayerMatchProfilePic,
                s.TwoPlayerMatchProfile_Name, s.TwoPlayerMatchProfile_Level);
            if (i == 1) s.LoaderFor2p = loader;
            else loader.SetActive(false);
        }
    }

    private static void BuildFourSeats(PlayerMatchScreen s, Transform content, MatchMakingVFX vfx)
    {
        var layout = UiTheme.CreateRect("FourPlayerLayout", content, Vector2.Zero, UiTheme.PortraitReference);
        s.Four_PlayerMatchAnnim = layout.gameObject;
        // The two-seat layout stays on by default; ResetSlots switches exactly one of the two on
        // once MaxPlayers is 2 or 4.
        layout.gameObject.SetActive(false);
        vfx.energy_4player = Beam(layout, "Energy", new Vector2(0, -110), new Vector2(900, 60), Palette.Lighten(Palette.Gold, 0.3f));
        var local = Slot(layout, "Slot0", new Vector2(0, 480), 240, TypeSizes.Body + 4, 420, s.FourPlayerMatchProfilePic,
            s.FourPlayerMatchProfile_Name, s.FourPlayerMatchProfile_Level);
        local.SetActive(false);
        // Opponents stand in a row at x -330, 0 and 330. Their names are 310 wide, which leaves 20
        // units between neighbours.
        for (int i = 1; i < 4; i++)
        {
            var loader = Slot(layout, "Slot" + i, new Vector2(-330 + (i - 1) * 330, -110), 240, TypeSizes.Body, 310, s.FourPlayerMatchProfilePic,
                s.FourPlayerMatchProfile_Name, s.FourPlayerMatchProfile_Level);
            // The local seat's spinner is left out, so this list runs one behind the seat lists:
            // entry 0 belongs to seat 1. SetPlayer counts on that shift when it hides the spinner
            // of the seat it fills.
            s.LoaderPlayerFor4p.Add(loader);
        }
    }

    /// <summary>A seat: the ring, the picture in it, the searching spinner under the picture, the name and the level pill. Returns the spinner.</summary>
    private static GameObject Slot(Transform layout, string name, Vector2 position, float size, float nameSize, float nameWidth,
        List<Image> pics, List<Text> names, List<Text> levels)
    {
        var slot = UiTheme.CreateRect(name, layout, position, new Vector2(size, size));
        var ring = slot.gameObject.AddComponent<Image>();
        ring.sprite = BoardSelectionSprites.Slot;
        ring.raycastTarget = false;
        var spinner = UiTheme.CreateIcon("Searching", slot, ThemeSprites.Spinner, Vector2.Zero, new Vector2(size * 0.45f, size * 0.45f));
        spinner.color = Palette.Gold;
        spinner.gameObject.AddComponent<Rotator>();
        var pic = UiTheme.CreateIcon("Picture", slot, null, Vector2.Zero, new Vector2(size * 0.7f, size * 0.7f), preserveAspect: true);
        // Must start hidden: with four seats, SetPlayer takes an active picture to mean that the
        // seat is filled and skips it.
        pic.gameObject.SetActive(false);
        pics.Add(pic);

        // Name and level hang below the ring by its half height plus a fixed gap: a ring of 290
        // puts them at -189 and -251, one of 240 at -164 and -226.
        var nameRow = UiTheme.CreateRect("Name", slot, new Vector2(0, -size / 2 - 44), new Vector2(nameWidth, 64));
        var label = UiTheme.CreateLightLabel("Text", nameRow, SearchingName, nameSize);
        label.wrap = false;
        names.Add(label);

        var pill = UiTheme.CreateRect("Level", slot, new Vector2(0, -size / 2 - 106), new Vector2(170, 52));
        var pillImg = pill.gameObject.AddComponent<Image>();
        pillImg.sprite = ThemeSprites.BarTrack;
        pillImg.type = ImageType.Sliced;
        pillImg.raycastTarget = false;
        // Has to stay a direct child of the pill, because ResetSlots and Fill show or hide the
        // pill through the text's parent.
        var level = UiTheme.CreateLabel("Text", pill, "", TypeSizes.Caption, Palette.Gold, bold: true, TextAnchor.MiddleCenter);
        level.wrap = false;
        level.resizeTextForBestFit = true;
        level.rectTransform.Stretch(12, 4, 12, 4);
        levels.Add(level);
        pill.gameObject.SetActive(false);
        return spinner.gameObject;
    }

    private static void BuildReward(PlayerMatchScreen s, Transform content, MatchMakingVFX vfx)
    {
        var reward = UiTheme.CreateRect("Reward", content, new Vector2(0, -470), new Vector2(560, 190));
        s.rewardPanel = reward.gameObject;
        vfx._Rewardobj = reward.gameObject;
        var caption = UiTheme.CreateLabel("Caption", Row(reward, "CaptionRow", 60, 560, 60), "", TypeSizes.Body, Palette.Lighten(Palette.BackdropGlow, 0.6f), bold: true, TextAnchor.MiddleCenter);
        caption.localizationKey = PrizeKey;
        var pill = UiTheme.CreateRect("Amount", reward, new Vector2(0, -35), new Vector2(420, 100));
        var pillImg = pill.gameObject.AddComponent<Image>();
        pillImg.sprite = ThemeSprites.BarTrack;
        pillImg.type = ImageType.Sliced;
        pillImg.raycastTarget = false;
        UiTheme.CreateIcon("Coin", pill, ThemeSprites.Coin, new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(40, 2));
        s.MatchRewardChips_Text = UiTheme.CreateLabel("Text", pill, "", TypeSizes.Title, Palette.Gold, bold: true, TextAnchor.MiddleCenter);
        // The wide first inset keeps the figure clear of the coin; best fit without wrapping then
        // shrinks a long amount to one line.
        s.MatchRewardChips_Text.rectTransform.Stretch(100, 4, 30, 4);
        s.MatchRewardChips_Text.wrap = false;
        s.MatchRewardChips_Text.resizeTextForBestFit = true;
        // Both coin icons are children of the content panel, not of the reward, so hiding the
        // reward panel leaves them unaffected; they share its position.
        var coins2 = UiTheme.CreateIcon("Coins2", content, ThemeSprites.Coin, new Vector2(0, -470), new Vector2(120, 120));
        coins2.gameObject.SetActive(false);
        vfx.Coins_generation_2player = coins2.gameObject;
        var coins4 = UiTheme.CreateIcon("Coins4", content, ThemeSprites.Coin, new Vector2(0, -470), new Vector2(120, 120));
        coins4.gameObject.SetActive(false);
        vfx.Coins_generation_4player = coins4.gameObject;
    }

    private static void BuildTimer(PlayerMatchScreen s, Transform content)
    {
        var timer = UiTheme.CreateRect("Timer", content, new Vector2(0, -690), new Vector2(800, 200));
        s.TimerScreen = timer.gameObject;
        var caption = UiTheme.CreateLightLabel("Caption", Row(timer, "CaptionRow", 55, 800, 64), "", TypeSizes.Body);
        caption.localizationKey = SearchingKey;
        // Shows the placeholder until SecondCountDown writes over it. That routine subtracts
        // before it writes, so a 35-second search first reads "00:34".
        s.Searching_Timer_text = UiTheme.CreateLightLabel("Time", Row(timer, "TimeRow", -40, 400, 110), SearchingTimer, TypeSizes.Title + 16);
        s.Searching_Timer_text.wrap = false;
    }

    private static void BuildHiddenControls(PlayerMatchScreen s, Transform content)
    {
        // Cancel, retry and the colour panel share one place at y -850, so at most one of them can
        // be shown at a time without overlap.
        s.CancelBttn = UiTheme.CreateButton("CancelButton", content, "", ButtonStyle.Danger, new Vector2(0, -850), new Vector2(420, 130));
        // A button without a "Label" child that carries a Text is tolerated: it keeps its empty
        // caption. With a key set, the caption comes from the localisation.
        if (s.CancelBttn.transform.Find("Label")?.GetComponent<Text>() is { } cancel) cancel.localizationKey = "key_cancel";
        // Runs the same exit as the popup's return: it ends the search on the server and closes
        // the screen.
        s.CancelBttn.onClick.AddListener(s.OnNoMatchFoundEXitClicked);
        s.CancelBttn.gameObject.SetActive(false);
        s.RetryBttn = UiTheme.CreateButton("RetryButton", content, "", ButtonStyle.Primary, new Vector2(0, -850), new Vector2(420, 130));
        if (s.RetryBttn.transform.Find("Label")?.GetComponent<Text>() is { } retry) retry.localizationKey = GameKeys.NW_BUTTON_RETRY;
        s.RetryBttn.onClick.AddListener(s.OnReTry);
        s.RetryBttn.gameObject.SetActive(false);
        // The colour choice of this screen is kept hidden: board selection makes it.
        var pegs = UiTheme.CreateRect("PegSelection", content, new Vector2(0, -850), new Vector2(800, 150));
        pegs.gameObject.SetActive(false);
        s.PegSelectioPanel = pegs.gameObject;
    }
}
