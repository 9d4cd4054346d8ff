using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Spin;

/// <summary>Builds the lobby's spin wheel panel (hidden) and the spin button that opens it.</summary>
public static class SpinWheelPanel
{
    public const string PanelName = "SpinWheel_Canvas";
    public const string ButtonName = "DailySpinButton";
    public const float WheelRadius = 300f;

    /// <summary>The panel under <paramref name="canvas"/> and the button under <paramref name="root"/>; returns the button.</summary>
    public static DailySpinController Create(Transform canvas, RectTransform root, Vector2 buttonPosition)
    {
        var (panelRoot, _, panel) = UiTheme.CreateModalPanel(PanelName, canvas, Vector2.Zero, new Vector2(960, 1400), "DAILY SPIN");
        var handler = panelRoot.gameObject.AddComponent<DailySpinHandler>();
        handler.Banner = panelRoot.gameObject.AddComponent<BannerAdHandler>();
        var body = panel.Find("Body") ?? panel;

        var wheelHolder = GameObject.CreateWithRect("SpinWheelAnimation", body);
        wheelHolder.SetActive(false);
        var wheel = wheelHolder.AddComponent<SpinWheelAnimationController>();
        wheelHolder.rectTransform!.Stretch();
        handler.Wheel = wheel;

        var spinner = UiTheme.CreateRect("SpinWheelWithBase", wheelHolder.transform, new Vector2(0, 180), new Vector2(2 * WheelRadius + 80, 2 * WheelRadius + 80));
        var rim = spinner.gameObject.AddComponent<Image>();
        rim.sprite = ThemeSprites.Disc;
        rim.color = Palette.GoldDeep;
        wheel.WheelSpinner = spinner;
        var segments = UiTheme.CreateRect("WheelComponent", spinner, Vector2.Zero, new Vector2(2 * WheelRadius, 2 * WheelRadius));
        wheel.WheelComponent = segments;
        var labels = new Text[SpinWheelAnimationController.Segments];
        var icons = new Image[SpinWheelAnimationController.Segments];
        for (int i = 0; i < labels.Length; i++)
        {
            // Segment i sits where turning the wheel by i x 30 + 15 degrees brings it under the pointer at the top.
            float a = MathF.PI / 2 - (i * 30 + 15) * MathF.PI / 180;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (WheelRadius * 0.68f);
            var slot = UiTheme.CreateRect("Segment" + i, segments, at, new Vector2(150, 150));
            var disc = slot.gameObject.AddComponent<Image>();
            disc.sprite = ThemeSprites.Disc;
            disc.color = Palette.Seats[i % 4];
            var icon = UiTheme.CreateRect("RewardImage", slot, new Vector2(0, 28), new Vector2(64, 64)).gameObject.AddComponent<Image>();
            icons[i] = icon;
            labels[i] = UiTheme.CreateLabel("RewardValue_Text", slot, "", TypeSizes.Caption, Color.white, bold: true, TextAnchor.MiddleCenter);
            labels[i].rectTransform.anchoredPosition = new Vector2(0, -36);
            labels[i].rectTransform.sizeDelta = new Vector2(150, 50);
        }
        wheel.RewardValue_Text = labels;
        wheel.RewardImage = icons;
        wheel.Coins = ThemeSprites.Coin;
        wheel.Gems = ThemeSprites.Gem;
        wheel.XP = ThemeSprites.Disc;
        wheel.UndoTicket = ThemeSprites.Disc;
        UiTheme.CreateLabel("Pointer", wheelHolder.transform, "v", TypeSizes.Title, Palette.Red, bold: true, TextAnchor.MiddleCenter)
            .rectTransform.anchoredPosition = new Vector2(0, 180 + WheelRadius + 60);

        var start = UiTheme.CreateButton("StartSpinBtn", wheelHolder.transform, "SPIN", ButtonStyle.Reward, new Vector2(0, -330), new Vector2(520, 150));
        wheel.StartSpinBtn = start;
        wheel.StartSpinLabel = start.GetComponentInChildren<Text>();
        start.onClick.AddListener(wheel.SpinWheel);
        var close = UiTheme.CreateCloseButton(panel);
        wheel.CrossBtn = close;
        close.onClick.AddListener(wheel.BackButtonClicked);

        var winner = UiTheme.CreatePanel("WinnerPopUp", wheelHolder.transform, new Vector2(0, 0), new Vector2(760, 620), "YOU WON");
        var winnerBody = winner.Find("Body") ?? winner;
        wheel.WinnerPopUp = winner.gameObject;
        wheel.Reward_Obj_Image = UiTheme.CreateRect("Reward_Obj_Image", winnerBody, new Vector2(-140, 60), new Vector2(120, 120)).gameObject.AddComponent<Image>();
        wheel.RewardAmount_Text = UiTheme.CreateLabel("RewardAmount_Text", winnerBody, "", TypeSizes.Title, Palette.TextDark, bold: true, TextAnchor.MiddleLeft);
        wheel.RewardAmount_Text.rectTransform.anchorMin = wheel.RewardAmount_Text.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        wheel.RewardAmount_Text.rectTransform.anchoredPosition = new Vector2(100, 60);
        wheel.RewardAmount_Text.rectTransform.sizeDelta = new Vector2(360, 120);
        var collect = UiTheme.CreateButton("CollectBtn", winnerBody, "COLLECT", ButtonStyle.Primary, new Vector2(0, -150), new Vector2(440, 140));
        collect.onClick.AddListener(wheel.OnClickCollect);
        wheel.CollectBtn = collect;
        winner.gameObject.SetActive(false);

        var offer = UiTheme.CreatePanel("AdSpinWheelPopUp", wheelHolder.transform, Vector2.Zero, new Vector2(800, 560), "ONE MORE SPIN?");
        var offerBody = offer.Find("Body") ?? offer;
        var watch = UiTheme.CreateButton("WatchAdBtn", offerBody, "WATCH VIDEO", ButtonStyle.Reward, new Vector2(0, 20), new Vector2(520, 140));
        watch.onClick.AddListener(wheel.OnClickWatchAd);
        var skip = UiTheme.CreateButton("SkipAdBtn", offerBody, "NO, THANKS", ButtonStyle.Secondary, new Vector2(0, -150), new Vector2(520, 140));
        skip.onClick.AddListener(wheel.OnClickSkipAd);
        wheel.AdSpinWheelPopUp = offer.gameObject;
        offer.gameObject.SetActive(false);
        wheelHolder.SetActive(true);

        // The count-down and the badge sit inside the button, so it takes no more room than a button.
        var button = UiTheme.CreateButton(ButtonName, root, "", ButtonStyle.Reward, buttonPosition, new Vector2(300, 150), TypeSizes.Caption);
        var controllerHolder = button.gameObject;
        var badge = UiTheme.CreateLabel("FreeSpinInfobag", button.transform, "FREE SPIN", TypeSizes.Caption, Color.white, bold: true, TextAnchor.MiddleCenter);
        badge.rectTransform.anchoredPosition = Vector2.Zero;
        badge.rectTransform.sizeDelta = new Vector2(260, 60);
        var time = UiTheme.CreateLabel("FreeSpinTime_Text", button.transform, "", TypeSizes.Caption - 4, Color.white, bold: true, TextAnchor.MiddleCenter);
        time.rectTransform.anchoredPosition = Vector2.Zero;
        time.rectTransform.sizeDelta = new Vector2(260, 60);
        controllerHolder.SetActive(false);
        var controller = controllerHolder.AddComponent<DailySpinController>();
        controller.SpinWheel_Canvas = panelRoot.gameObject;
        controller.FreeSpinInfobag = badge.gameObject;
        controller.FreeSpinTime_Text = time;
        button.onClick.AddListener(controller.OnClickDailySpin);
        controllerHolder.SetActive(true);

        // The prize popup's share button, and the panel's texts in the player's language.
        var share = UiTheme.CreateButton("ShareBtn", winnerBody, "", ButtonStyle.Secondary, new Vector2(300, -150), new Vector2(140, 120), TypeSizes.Caption);
        share.onClick.AddListener(handler.OnShareClicked);
        wheel.ShareBtn = share;
        Localize(share.transform, "key_share");
        // "Share" is longer in some languages than the small button is wide.
        if (share.transform.Find("Label")?.GetComponent<Text>() is { } shareLabel)
        {
            shareLabel.wrap = false;
            shareLabel.resizeTextMaxSize = shareLabel.fontSize;
            shareLabel.resizeTextForBestFit = true;
        }
        Localize(panel.Find("TitleBar/Title"), "key_spin_title");
        Localize(winner.Find("TitleBar/Title"), "key_spin_you_won");
        Localize(offer.Find("TitleBar/Title"), "key_spin_one_more");
        Localize(start.transform, SpinWheelAnimationController.SpinButtonKey);
        Localize(collect.transform, "key_spin_collect");
        Localize(watch.transform, "key_spin_watch_video");
        Localize(skip.transform, "key_spin_no_thanks");
        Localize(badge.transform, "key_spin_free_badge");
        return controller;
    }

    private static void Localize(Transform? t, string key)
    {
        var label = t?.GetComponent<Text>() ?? t?.Find("Label")?.GetComponent<Text>();
        if (label != null) label.localizationKey = key;
    }
}
