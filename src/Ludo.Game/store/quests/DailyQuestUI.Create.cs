/*
 * Builds the quest popup's object tree in code and hands its parts to the DailyQuestUI component
 * that drives them. Create makes the panel, day markers, labels, reward items and scroll list
 * first, then adds the component and fills its fields, and wires the buttons and the optional
 * badge at the end. RewardItem serves both the panel's reward preview and the claim popup. The
 * popup's parts start hidden and without quest data; SetQuest fills them and Show reveals the
 * panel.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Quests;

public partial class DailyQuestUI
{
    public const string PanelName = "DailyQuestPopUp";
    public const string ClaimPanelName = "ClaimPopup";
    public const string ClaimButtonName = "ClaimButton";
    public const string ShareButtonName = "ShareButton";

    /// <summary>
    /// Builds the popup in the theme under <paramref name="parent"/> (a canvas), hidden, with its badge on
    /// <paramref name="questButton"/> when given.
    /// </summary>
    public static DailyQuestUI Create(Transform parent, RectTransform? questButton = null)
    {
        var (root, dim, panel) = UiTheme.CreateModalPanel(PanelName, parent, Vector2.Zero, new Vector2(960, 1560));
        // The component stays enabled with the lobby; only the popup's parts show and hide.
        root.gameObject.SetActive(true);
        // Show and Hide switch just the dim and the panel. Deactivating the root instead would
        // disable the component, and OnDisable clears Current, unsubscribes the badge and drops
        // the parsed quests.
        dim.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        // The lookups are taken as non-null, so the panel must have a TitleBar/Title child with a
        // Text, and a Body; without them Create throws.
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_daily_quests_title";
        var body = panel.Find("Body")!;

        // A marker's index is the zero-based cycle day that SetQuest compares with, so the order
        // of the array matters.
        var days = new RectTransform[TodaysQuest.CycleDays];
        for (int i = 0; i < days.Length; i++)
        {
            // Positions step by 160 from -320: day 1 at -320, day 3 at 0, day 5 at 320. That
            // centres five markers; another cycle length needs another start or step.
            var marker = UiTheme.CreateIcon("Day" + (i + 1), body, ThemeSprites.Disc, new Vector2(-320 + 160 * i, 560), new Vector2(110, 110));
            marker.color = DayColor;
            var n = UiTheme.CreateLightLabel("Number", marker.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TypeSizes.Heading - 8);
            n.rectTransform.Stretch();
            days[i] = marker.rectTransform;
        }
        // Left blank here: SetQuest writes the day, and RefreshCountDown the time below it, once a
        // reply has been parsed.
        var dayText = UiTheme.CreateLabel("DayInfo", body, "", TypeSizes.Heading - 8, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        dayText.rectTransform.sizeDelta = new Vector2(860, 70);
        dayText.rectTransform.anchoredPosition = new Vector2(0, 450);
        var timer = UiTheme.CreateLabel("RefreshTimer", body, "", TypeSizes.Body, Palette.TextMuted, alignment: TextAnchor.MiddleCenter);
        timer.rectTransform.sizeDelta = new Vector2(860, 60);
        timer.rectTransform.anchoredPosition = new Vector2(0, 385);

        // These three preview the cycle day's reward and are filled by SetReward; the claim popup
        // has a set of its own, so each set shows and hides independently.
        var (coinsPreview, coinsPreviewText) = RewardItem("CoinsReward", body, ThemeSprites.Coin, new Vector2(-280, 300));
        var (gemsPreview, gemsPreviewText) = RewardItem("GemsReward", body, ThemeSprites.Gem, new Vector2(0, 300));
        var (ticketsPreview, ticketsPreviewText) = RewardItem("TicketReward", body, ThemeSprites.InsufficientTickets, new Vector2(280, 300));

        var list = UiTheme.CreateScrollList("TaskContainer", body, new Vector2(0, -150), new Vector2(880, 760));
        var share = UiTheme.CreateButton(ShareButtonName, body, "", ButtonStyle.Secondary, new Vector2(0, -640), new Vector2(460, 140));
        share.GetComponentInChildren<Text>()!.localizationKey = "key_share";

        // The component comes after the objects it refers to. Its days array must be in place
        // before Start runs, because Start copies the markers' positions.
        var ui = root.gameObject.AddComponent<DailyQuestUI>();
        ui._shadow = dim.gameObject;
        ui._popUp = panel.gameObject;
        ui._taskContainer = list;
        ui._dayInfoText = dayText;
        ui._refreshTimer_Text = timer;
        ui.days = days;
        (ui.CoinsReward, ui.CoinsReward_Text) = (coinsPreview, coinsPreviewText);
        (ui.GemsReward, ui.GemsReward_Text) = (gemsPreview, gemsPreviewText);
        (ui.TicketReward, ui.TicketReward_Text) = (ticketsPreview, ticketsPreviewText);
        // The template hangs from the root and not from the list, because ClearRows destroys the
        // children of the list's content and would take the template with them.
        ui._dailyTaskObjectUI = RowTemplate(root);
        BuildClaimPopup(ui, root);
        share.onClick.AddListener(ui.Share);
        UiTheme.CreateCloseButton(panel).onClick.AddListener(ui.Hide);
        // Without a button _notificationImage stays null, which the component's badge code allows
        // for with null-conditional calls.
        if (questButton != null)
        {
            var badge = UiTheme.CreateIcon("QuestBadge", questButton, ThemeSprites.Dot, new Vector2(1, 1), new Vector2(48, 48), new Vector2(-30, -30));
            badge.color = Palette.Red;
            badge.gameObject.SetActive(false);
            ui._notificationImage = badge.gameObject;
        }
        return ui;
    }

    /// <summary>
    /// Makes one icon with an amount, inactive until Preview or Claim has something to show. The
    /// caller gets the object to switch and the label to write to; the label starts 105 from the
    /// left edge to keep clear of the icon.
    /// </summary>
    private static (GameObject Item, Text Amount) RewardItem(string name, Transform parent, Sprite icon, Vector2 position)
    {
        var rt = UiTheme.CreateRect(name, parent, position, new Vector2(240, 100));
        UiTheme.CreateIcon("Icon", rt, icon, new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(50, 0));
        var amount = UiTheme.CreateLabel("Amount", rt, "0", TypeSizes.Heading - 8, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        amount.rectTransform.Stretch(105, 0, 0, 0);
        rt.gameObject.SetActive(false);
        return (rt.gameObject, amount);
    }

    /// <summary>
    /// Builds the inactive row that AddRow copies for each quest; SetQuest then fills the copy
    /// through the fields assigned here.
    /// </summary>
    private static DailyTaskObjectUI RowTemplate(Transform root)
    {
        var rt = GameObject.CreateWithRect("DailyTaskObjectUI", root).rectTransform!;
        rt.sizeDelta = new Vector2(840, RowHeight);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Tile;
        bg.type = ImageType.Sliced;
        bg.raycastTarget = false;
        var glow = UiTheme.CreateIcon("Highlight", rt, ThemeSprites.Field, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The stretch replaces the zero size above; its negative margins let the glow reach 6 past
        // each edge of the row.
        glow.rectTransform.Stretch(-6, -6, -6, -6);
        glow.type = ImageType.Sliced;
        glow.color = Palette.Gold with { a = 0.45f };
        var text = UiTheme.CreateLabel("QuestText", rt, "", TypeSizes.Body - 4, Palette.TextDark, alignment: TextAnchor.MiddleLeft);
        // Margins run left, bottom, right, top: at the template's width of 840 the text spans 120
        // to 640, and the progress figure below starts at 640 and ends at 810.
        text.rectTransform.Stretch(120, 10, 200, 10);
        var progress = UiTheme.CreateLabel("Progress", rt, "", TypeSizes.Body, Palette.TextDark, bold: true, TextAnchor.MiddleRight);
        progress.rectTransform.Stretch(640, 10, 30, 10);
        var holder = UiTheme.CreateIcon("State", rt, ThemeSprites.ToggleBox, new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(60, 0));
        // The state icon alone marks the row: an empty box while open, the ticked box once done.
        var normal = GameObject.CreateWithRect("Normal", rt);
        var done = GameObject.CreateWithRect("Done", rt);
        var row = rt.gameObject.AddComponent<DailyTaskObjectUI>();
        row.bg = bg;
        row.questText = text;
        row.progressionText = progress;
        row.holder = holder;
        row.normalSprite = ThemeSprites.ToggleBox;
        row.completed = ThemeSprites.ToggleCheck;
        row.normal = normal;
        row.done = done;
        // The field named animator receives the plain highlight object.
        row.animator = glow.gameObject;
        rt.gameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// Builds the claim popup under the root, apart from the quest panel, so that SetQuest can open
    /// it while that panel is hidden.
    /// </summary>
    private static void BuildClaimPopup(DailyQuestUI ui, Transform root)
    {
        var claim = UiTheme.CreatePanel(ClaimPanelName, root, new Vector2(0, 0), new Vector2(820, 760), "");
        claim.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_quest_all_task_complete";
        var body = claim.Find("Body")!;
        (ui.RewardCoins, ui.RewardCoins_Text) = RewardItem("RewardCoins", body, ThemeSprites.Coin, new Vector2(-250, 60));
        (ui.RewardGems, ui.RewardGems_Text) = RewardItem("RewardGems", body, ThemeSprites.Gem, new Vector2(0, 60));
        (ui.RewardTickets, ui.RewardTickets_Text) = RewardItem("RewardTickets", body, ThemeSprites.InsufficientTickets, new Vector2(250, 60));
        var ok = UiTheme.CreateButton(ClaimButtonName, body, "", ButtonStyle.Reward, new Vector2(0, -220), new Vector2(420, 140));
        ok.GetComponentInChildren<Text>()!.localizationKey = "key_claim";
        // The button only closes the popup: the reward was already reported when SetQuest opened
        // it.
        ok.onClick.AddListener(ui.CloseClaimPopUp);
        claim.gameObject.SetActive(false);
        ui._claimPopup = claim.gameObject;
    }
}
