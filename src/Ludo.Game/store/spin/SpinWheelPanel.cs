/*
 * Builds in code the object tree of the daily spin: a modal panel with the wheel, a prize popup,
 * an ad offer and reward flights, and the lobby button that opens it. Create runs the steps in a
 * fixed order, and the Build methods pass results on through fields of the
 * SpinWheelAnimationController: BuildWheel sets the prize sprites that BuildCollectAnimations
 * reads, and both popups must exist before Create looks inside them. The class itself holds no
 * state; clicks go to the controllers and the handler. Child names double as lookup paths, so a
 * renamed child must be renamed in its Find call too.
 */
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
    
    /// <summary>The panel under <paramref name="canvas"/> and the button under <paramref name="root"/>; returns the button.</summary>
    public static DailySpinController Create(Transform canvas, RectTransform root, Vector2 buttonPosition)
    {
        // Starts at the portrait size; SpinWheelLayout, added further down, resizes the panel once
        // it knows the window's shape.
        var (panelRoot, _, panel) = UiTheme.CreateModalPanel(PanelName, canvas, Vector2.Zero, SpinWheelLayout.PortraitPanel, "DAILY SPIN");
        var handler = panelRoot.gameObject.AddComponent<DailySpinHandler>();
        handler.Banner = panelRoot.gameObject.AddComponent<BannerAdHandler>();
        // A panel without a "Body" child takes the content directly, so the rest of the method
        // works with either structure.
        var body = panel.Find("Body") ?? panel;

        var wheelHolder = GameObject.CreateWithRect("SpinWheelAnimation", body);
        // Held inactive until its references are filled in, so that the wheel's controller does
        // not become active with half of its fields empty. New wiring that the controller needs at
        // start belongs before the matching SetActive(true).
        wheelHolder.SetActive(false);
        var wheel = wheelHolder.AddComponent<SpinWheelAnimationController>();
        wheelHolder.rectTransform!.Stretch();
        handler.Wheel = wheel;

        var area = BuildWheel(wheel, wheelHolder.transform);
        // The position repeats the portrait value in SpinWheelLayout.Fit, which moves the button
        // to (400, 0) in landscape. A change here alone is overwritten at the first fit.
        var start = UiTheme.CreateButton("StartSpinBtn", wheelHolder.transform, "SPIN", ButtonStyle.Reward, new Vector2(0, -490), new Vector2(520, 150), TypeSizes.Title);
        wheel.StartSpinBtn = start;
        wheel.StartSpinLabel = start.GetComponentInChildren<Text>();
        if (wheel.StartSpinLabel is { } startLabel)
        {
            // Two lines once the spin is used ("next spin in" and the count-down): shrunk to fit, never cut.
            startLabel.resizeTextMaxSize = startLabel.fontSize;
            startLabel.resizeTextMinSize = TypeSizes.Caption - 4;
            startLabel.resizeTextForBestFit = true;
            startLabel.lineSpacing = 0.9f;
        }
        start.onClick.AddListener(wheel.SpinWheel);
        // Ten sparkles stacked at the button's centre; they are not spread out here, because the
        // burst distance of 230 is handed to their motion component instead.
        wheel.SpinClickParticle = Sparkles("SpinClickParticle", start.transform, 10, 60, new Fx(Burst: 230), Palette.Gold);
        var close = UiTheme.CreateCloseButton(panel);
        wheel.CrossBtn = close;
        close.onClick.AddListener(wheel.BackButtonClicked);

        // These three run after BuildWheel and the start button: the popups come later among the
        // holder's children and so lie over the wheel, and the flights need the sprites that
        // BuildWheel stored.
        BuildWinnerPopUp(wheel, wheelHolder.transform);
        BuildAdOffer(wheel, wheelHolder.transform);
        // Takes the panel's root instead of the holder, since the pieces travel beyond the panel's
        // edges.
        BuildCollectAnimations(wheel, panelRoot);
        wheel.WinnerPopUpSound = SpinWheelArt.WinSound();
        wheel.CollectRewardaudio = SpinWheelArt.CollectSound();

        // Adding the component before setting its fields is harmless: while panel is null, Fit
        // returns before it records an orientation, so a later LateUpdate still does the first
        // real layout.
        var layout = panelRoot.gameObject.AddComponent<SpinWheelLayout>();
        layout.panel = panel;
        // May be null when the root has no such component; Fit then only skips the rescaling and
        // still places the wheel and button.
        layout.fit = panelRoot.GetComponent<FitToReference>();
        layout.wheelArea = area;
        layout.startButton = start.GetComponent<RectTransform>();
        // All the wheel's references are set by now, so its controller may become active.
        wheelHolder.SetActive(true);

        // The count-down and the badge sit inside the button beside a small wheel, so it takes no more room than a button.
        // As high as the reward buttons beside it, the wheel inside its face.
        var button = UiTheme.CreateButton(ButtonName, root, "", ButtonStyle.Reward, buttonPosition, new Vector2(360, 136), TypeSizes.Caption);
        // The controller lives on the button's own object, so switching that object off below also
        // holds the controller back until it is wired.
        var controllerHolder = button.gameObject;
        UiTheme.CreateIcon("Wheel", button.transform, SpinWheelArt.SmallWheel(true), new Vector2(-112, 4), new Vector2(92, 92), preserveAspect: true);
        // The badge and the count-down get the same position and size, so they would overlap if
        // both showed at once. The controller receives both. Measured from the button's centre,
        // the texts span -65 to 165 and the wheel picture -158 to -66, inside a half width of 180.
        var badge = UiTheme.CreateLabel("FreeSpinInfobag", button.transform, "FREE SPIN", TypeSizes.Caption, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        badge.rectTransform.anchoredPosition = new Vector2(50, 0);
        badge.rectTransform.sizeDelta = new Vector2(230, 60);
        badge.resizeTextForBestFit = true;
        var time = UiTheme.CreateLabel("FreeSpinTime_Text", button.transform, "", TypeSizes.Caption - 4, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        time.rectTransform.anchoredPosition = new Vector2(50, 0);
        time.rectTransform.sizeDelta = new Vector2(230, 60);
        time.resizeTextForBestFit = true;
        // Same pattern as the wheel holder: switch off, add the controller, fill in its fields,
        // switch on.
        controllerHolder.SetActive(false);
        var controller = controllerHolder.AddComponent<DailySpinController>();
        controller.SpinWheel_Canvas = panelRoot.gameObject;
        controller.FreeSpinInfobag = badge.gameObject;
        controller.FreeSpinTime_Text = time;
        button.onClick.AddListener(controller.OnClickDailySpin);
        controllerHolder.SetActive(true);

        // The prize popup's share button, beside COLLECT, and the panel's texts in the player's language.
        var winner = wheel.WinnerPopUp!.transform.Find("Panel")!;
        // Relies on PopUp naming its panel "Panel" and on BuildWinnerPopUp and BuildAdOffer having
        // set these fields; otherwise the null-forgiving lookups fail here or at the first use.
        var offer = wheel.AdSpinWheelPopUp!.transform.Find("Panel")!;
        // COLLECT is centred at -70 and 440 wide, so it ends at 150; this button is centred at 250
        // and 140 wide, so it starts at 180 and leaves a gap of 30. Move or widen them together.
        var share = UiTheme.CreateButton("ShareBtn", winner.Find("Body") ?? winner, "", ButtonStyle.Secondary, new Vector2(250, -190), new Vector2(140, 120), TypeSizes.Caption);
        share.onClick.AddListener(handler.OnShareClicked);
        wheel.ShareBtn = share;
        Localize(share.transform, "key_share");
        // "Share" is longer in some languages than the small button is wide.
        if (share.transform.Find("Label")?.GetComponent<Text>() is { } shareLabel)
        {
            // Without wrapping, a long word has to shrink to fit its line. Capping the best-fit
            // size at the label's own font size keeps short words from growing.
            shareLabel.wrap = false;
            shareLabel.resizeTextMaxSize = shareLabel.fontSize;
            shareLabel.resizeTextForBestFit = true;
        }
        // The keys attach by path. If a path no longer matches, Localize does nothing and the text
        // given at creation stays, with no error to show it.
        Localize(panel.Find("TitleBar/Title"), "key_spin_title");
        Localize(winner.Find("TitleBar/Title"), "key_spin_you_won");
        Localize(offer.Find("TitleBar/Title"), "key_spin_one_more");
        Localize(start.transform, SpinWheelAnimationController.SpinButtonKey);
        Localize(wheel.CollectBtn!.transform, "key_spin_collect");
        Localize(offer.Find("Body/WatchAdBtn"), "key_spin_watch_video");
        Localize(offer.Find("Body/SkipAdBtn"), "key_spin_no_thanks");
        Localize(badge.transform, "key_spin_free_badge");
        return controller;
    }

    // The wheel, its origin at the wheel's centre: glows behind, the base with the turning face, the pointer and hub on
    // top, the effects of a spin, and the transition to a free spin.
    private static RectTransform BuildWheel(SpinWheelAnimationController wheel, Transform holder)
    {
        // Position and scale repeat the portrait values of SpinWheelLayout.Fit, which sets (-380,
        // 10) and 0.78 for landscape. Because everything below is a child of this rect, the layout
        // has one object to move and scale.
        var area = UiTheme.CreateRect("WheelArea", holder, new Vector2(0, 125), new Vector2(820, 1060));
        area.localScale = new Vector3(0.92f, 0.92f, 1);
        var backlight = UiTheme.CreateIcon("Backlight", area, SpinWheelArt.Glow, Vector2.Zero, new Vector2(980, 980));
        backlight.color = Palette.BackdropGlow.WithAlpha(0.55f);
        var glow = UiTheme.CreateIcon("WheelBackGlow", area, SpinWheelArt.Glow, Vector2.Zero, new Vector2(1060, 1060));
        glow.color = Palette.Gold.WithAlpha(0.9f);
        Motion(glow.gameObject, new Fx(Pulse: 0.6f, PulseMin: 0.5f));
        var rays = UiTheme.CreateIcon("WheelBackRays", area, SpinWheelArt.Rays, Vector2.Zero, new Vector2(1120, 1120));
        rays.color = Palette.Gold.WithAlpha(0.6f);
        Motion(rays.gameObject, new Fx(Turn: 40));
        // Glow and rays are handed over as one group and start hidden, while the backlight is left
        // out of the group and stays visible.
        wheel.WheelBackGlow = [glow.gameObject, rays.gameObject];
        foreach (var g in wheel.WheelBackGlow) g.SetActive(false);

        var withBase = UiTheme.CreateRect("SpinWheelWithBase", area, Vector2.Zero, area.sizeDelta);
        wheel.SpinWheelWithBase = withBase.gameObject;
        // The face and the segment slots both hang under this rect through WheelComponent, so
        // turning it carries pictures and amounts along while the base stays still.
        var spinner = UiTheme.CreateRect("WheelSpinner", withBase, Vector2.Zero, new Vector2(SpinWheelArt.FaceSize, SpinWheelArt.FaceSize));
        wheel.WheelSpinner = spinner;
        var segments = UiTheme.CreateRect("WheelComponent", spinner, Vector2.Zero, spinner.sizeDelta);
        wheel.WheelComponent = segments;
        UiTheme.CreateIcon("Face", segments, SpinWheelArt.Face, Vector2.Zero, spinner.sizeDelta);
        // Both arrays share the segment index: labels[i] and icons[i] belong to the slot at
        // SegmentAngle(i), so an index means the same prize position in each.
        var labels = new Text[SpinWheelAnimationController.Segments];
        var icons = new Image[SpinWheelAnimationController.Segments];
        for (int i = 0; i < labels.Length; i++)
        {
            // Segment i sits where turning the wheel by i x 30 + 15 degrees brings it under the pointer at the top;
            // its picture and amount read outwards, as on a prize wheel.
            float degrees = SpinWheelAnimationController.SegmentAngle(i), a = degrees * MathF.PI / 180;
            // Sine gives x and cosine gives y, so the angle starts at the top and grows clockwise.
            // Segment 0, at 15 degrees, lands at about (53, 198); segment 3, at 105 degrees, at
            // about (198, -53).
            var slot = UiTheme.CreateRect("Segment" + i, segments, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 205f, new Vector2(120, 220));
            // Positive z turns anticlockwise, hence the minus sign: it points the slot's own up
            // direction away from the wheel's centre. A larger y inside the slot is therefore
            // further out.
            slot.localEulerAngles = new Vector3(0, 0, -degrees);
            // Created without a sprite, because the prize is not known while building. At 66 above
            // the slot's centre it sits about 271 from the wheel's centre, where the segment is
            // wider than at the amount.
            icons[i] = UiTheme.CreateIcon("RewardImage", slot, null, new Vector2(0, 66), new Vector2(88, 88), preserveAspect: true);
            var label = UiTheme.CreateLabel("RewardValue_Text", slot, "", TypeSizes.Body, Color.white, bold: true, TextAnchor.MiddleCenter);
            // As wide as the segment is where the amount sits, so that long amounts shrink instead of meeting.
            label.rectTransform.anchoredPosition = new Vector2(0, -24);
            // The amount is centred 24 below the slot's centre, about 181 from the hub. A 30
            // degree segment is about 97 wide there (2 x 181 x tan 15), so 84 leaves a margin on
            // both sides.
            label.rectTransform.sizeDelta = new Vector2(84, 52);
            label.resizeTextForBestFit = true;
            label.wrap = false;
            var outline = label.gameObject.AddComponent<Outline>();
            outline.effectColor = new Color(0.1f, 0.04f, 0.22f, 0.85f);
            outline.effectDistance = new Vector2(3, -3);
            labels[i] = label;
        }
        wheel.RewardValue_Text = labels;
        wheel.RewardImage = icons;
        // These sprites must be set before BuildCollectAnimations runs, since it copies them into
        // the flying pieces at once and does not look again.
        wheel.Coins = InAppItemIcons.Load(InAppItemIcons.PathOf("COINS", InAppItemIcons.DefaultName));
        wheel.Gems = InAppItemIcons.Load(InAppItemIcons.PathOf("GEMS", InAppItemIcons.DefaultName));
        wheel.UndoTicket = InAppItemIcons.Load(InAppItemIcons.PathOf("TICKET", InAppItemIcons.DefaultName));
        wheel.XP = SpinWheelArt.Xp;

        // The base picture's wheel centre is above its middle (the stand hangs below).
        var baseImage = UiTheme.CreateIcon("WheelBaseImage", withBase, SpinWheelArt.Base(false),
            new Vector2(0, SpinWheelArt.BaseWheelY - SpinWheelArt.BaseHeight / 2f), new Vector2(SpinWheelArt.BaseWidth, SpinWheelArt.BaseHeight));
        // The picture starts as the ad wheel's base, Base(false). Both versions are stored beside
        // it so that the controller can swap the sprite without loading anything.
        wheel.WheelBaseImage = [baseImage];
        wheel.FreeWheelBaseSprite = SpinWheelArt.Base(true);
        wheel.AdWheelBaseSprite = SpinWheelArt.Base(false);
        // Square and centred on the wheel, not on the base picture, whose own middle lies lower
        // because of the stand.
        var lights = UiTheme.CreateIcon("BaseLightEffect", withBase, SpinWheelArt.BulbLight, Vector2.Zero, new Vector2(SpinWheelArt.BaseWidth, SpinWheelArt.BaseWidth));
        lights.color = Color.FromHex("#FFF3B0");
        Motion(lights.gameObject, new Fx(Pulse: 0.35f, PulseMin: 0.15f));
        wheel.BaseLightEffect = lights.gameObject;
        lights.gameObject.SetActive(false);
        var sparkles = Sparkles("SpinBaseParticleEffect", withBase, 12, 70, new Fx(Twinkle: true), Color.FromHex("#FFF8E1"));
        for (int i = 0; i < sparkles.transform.childCount; i++)
        {
            // Spreads the sparkles evenly on a circle of radius 440. With twelve of them the step
            // is 30 degrees and the 0.26 radians add about 15, so the first sits near (425, 113).
            // With no children the loop body, and so the division, never runs.
            float a = i * MathF.PI * 2 / sparkles.transform.childCount + 0.26f;
            ((RectTransform)sparkles.transform.GetChild(i)).anchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 440f;
        }
        wheel.SpinBaseParticleEffect = sparkles;

        // A sibling of the base, outside the spinner, so the hub and pointer stand still while the
        // face turns. The pointer's centre is 70 above the face's edge and its half height is 90,
        // so it reaches 20 into the face.
        var top = UiTheme.CreateRect("SpinWheelTop", area, Vector2.Zero, area.sizeDelta);
        wheel.SpinWheelTop = top.gameObject;
        UiTheme.CreateIcon("Hub", top, SpinWheelArt.Hub, Vector2.Zero, new Vector2(150, 150));
        // The pointer's tip reaches into the segment at the top.
        UiTheme.CreateIcon("Pointer", top, SpinWheelArt.Pointer, new Vector2(0, SpinWheelArt.FaceSize / 2f - 20 + 90), new Vector2(140, 180));

        var transition = UiTheme.CreateRect("TransitionObject", area, Vector2.Zero, area.sizeDelta);
        var flash = UiTheme.CreateIcon("Rays", transition, SpinWheelArt.Rays, Vector2.Zero, new Vector2(1200, 1200));
        flash.color = Palette.Gold.WithAlpha(0.8f);
        Motion(flash.gameObject, new Fx(Turn: 90));
        // A still copy of the free wheel without prizes. It reuses the real base image's position
        // and size so that the two line up, which is why it is built after baseImage. It is
        // separate from the rays, so it can be moved without them.
        var picture = UiTheme.CreateRect("Picture", transition, Vector2.Zero, area.sizeDelta);
        UiTheme.CreateIcon("Face", picture, SpinWheelArt.Face, Vector2.Zero, spinner.sizeDelta);
        UiTheme.CreateIcon("Base", picture, SpinWheelArt.Base(true), baseImage.rectTransform.anchoredPosition, baseImage.rectTransform.sizeDelta);
        UiTheme.CreateIcon("Hub", picture, SpinWheelArt.Hub, Vector2.Zero, new Vector2(150, 150));
        wheel.TransitionObject = transition.gameObject;
        wheel.TransitionPicture = picture;
        transition.gameObject.SetActive(false);
        return area;
    }

    // The prize popup over the wheel: a dim, and a panel with the prize's picture in rays and its amount.
    private static void BuildWinnerPopUp(SpinWheelAnimationController wheel, Transform holder)
    {
        var (root, winnerBody) = PopUp("WinnerPopUp", holder, new Vector2(760, 720), "YOU WON");
        var rays = UiTheme.CreateIcon("Rays", winnerBody, SpinWheelArt.Rays, new Vector2(0, 110), new Vector2(340, 340));
        rays.color = Palette.Gold.WithAlpha(0.85f);
        Motion(rays.gameObject, new Fx(Turn: 25));
        wheel.Reward_Obj_Image = UiTheme.CreateIcon("Reward_Obj_Image", winnerBody, null, new Vector2(0, 110), new Vector2(200, 200), preserveAspect: true);
        var amount = UiTheme.CreateLabel("RewardAmount_Text", winnerBody, "", TypeSizes.Title + 8, Palette.GoldDeep, bold: true, TextAnchor.MiddleCenter);
        // Both anchors go to the body's centre, so that the position below is an offset from that
        // point and sizeDelta is the label's actual size.
        amount.rectTransform.anchorMin = amount.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        amount.rectTransform.anchoredPosition = new Vector2(0, -62);
        amount.rectTransform.sizeDelta = new Vector2(600, 110);
        amount.resizeTextForBestFit = true;
        var outline = amount.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.FromHex("#5D2E00").WithAlpha(0.6f);
        outline.effectDistance = new Vector2(2, -2);
        wheel.RewardAmount_Text = amount;
        var collect = UiTheme.CreateButton("CollectBtn", winnerBody, "COLLECT", ButtonStyle.Primary, new Vector2(-70, -190), new Vector2(440, 140));
        collect.onClick.AddListener(wheel.OnClickCollect);
        wheel.CollectBtn = collect;
        wheel.WinnerPopUp = root;
    }

    // A hidden popup over the wheel, filling it: a dim and a titled panel; returns the root and the panel's body.
    private static (GameObject root, Transform body) PopUp(string name, Transform holder, Vector2 size, string title)
    {
        var root = GameObject.CreateWithRect(name, holder).rectTransform!;
        root.Stretch();
        UiTheme.CreateModalDim(root, "Dim");
        // Create finds this panel again by the name "Panel". It is made after the dim so that it
        // lies in front of it.
        var panel = UiTheme.CreatePanel("Panel", root, new Vector2(0, 40), size, title);
        root.gameObject.SetActive(false);
        return (root.gameObject, panel.Find("Body") ?? panel);
    }

    // The offer of one more spin for a video: the ad wheel's picture, watch and skip.
    private static void BuildAdOffer(SpinWheelAnimationController wheel, Transform holder)
    {
        var (root, offerBody) = PopUp("AdSpinWheelPopUp", holder, new Vector2(800, 760), "ONE MORE SPIN?");
        var glow = UiTheme.CreateIcon("Glow", offerBody, SpinWheelArt.Glow, new Vector2(0, 140), new Vector2(340, 340));
        glow.color = Palette.BackdropGlow.WithAlpha(0.5f);
        UiTheme.CreateIcon("Picture", offerBody, SpinWheelArt.SmallWheel(false), new Vector2(0, 140), new Vector2(200, 218), preserveAspect: true);
        // Create looks up both buttons by these names under "Body" to localize them. Watch covers
        // y from -140 to 0 and skip from -285 to -145, which leaves only 5 between them, so a
        // taller button needs a new position.
        var watch = UiTheme.CreateButton("WatchAdBtn", offerBody, "WATCH VIDEO", ButtonStyle.Reward, new Vector2(0, -70), new Vector2(520, 140));
        watch.onClick.AddListener(wheel.OnClickWatchAd);
        var skip = UiTheme.CreateButton("SkipAdBtn", offerBody, "NO, THANKS", ButtonStyle.Secondary, new Vector2(0, -215), new Vector2(520, 140));
        skip.onClick.AddListener(wheel.OnClickSkipAd);
        wheel.AdSpinWheelPopUp = root;
    }

    // One flight of pieces for each prize kind, over the whole screen so that they can reach the lobby's counters.
    private static void BuildCollectAnimations(SpinWheelAnimationController wheel, RectTransform screen)
    {
        GameObject Flight(string name, Sprite? sprite)
        {
            var go = GameObject.CreateWithRect(name, screen);
            go.rectTransform!.Stretch();
            // The pieces are hidden one by one and their parent as well, so showing a flight takes
            // both: activate the parent, then each piece as it sets off.
            for (int i = 0; i < 8; i++) UiTheme.CreateIcon("Piece" + i, go.transform, sprite, Vector2.Zero, new Vector2(96, 96), preserveAspect: true).gameObject.SetActive(false);
            go.SetActive(false);
            return go;
        }
        wheel.SpinRewardCollectAnnimation_Coin = Flight("SpinRewardCollectAnnimation_Coin", wheel.Coins);
        wheel.SpinRewardCollectAnnimation_Gems = Flight("SpinRewardCollectAnnimation_Gems", wheel.Gems);
        wheel.SpinRewardCollectAnnimation_XP = Flight("SpinRewardCollectAnnimation_XP", wheel.XP);
        wheel.SpinRewardCollectAnnimation_UndoTicket = Flight("SpinRewardCollectAnnimation_UndoTicket", wheel.UndoTicket);
        // The lobby is looked up at each call, not while building, so the panel can be built
        // before the lobby's counters exist. The result is null without a lobby or counter, or for
        // another prize kind, and the caller has to allow for that.
        wheel.CollectTarget = static kind =>
        {
            var lobby = Lobby.Lobby.instance;
            var counter = kind switch
            {
                SpinPrizeKind.coin => lobby?.Chips?.transform.parent,
                SpinPrizeKind.gems => lobby?.Gems?.transform.parent,
                SpinPrizeKind.UndoTicket => lobby?.tickets?.transform.parent,
                SpinPrizeKind.xp => lobby?.PlayerProgression?.transform,
                _ => null,
            };
            // For chips, gems and tickets the target is the parent that holds the counter; for
            // experience it is the progression object itself. A transform that is not a
            // RectTransform also gives null.
            return counter as RectTransform;
        };
    }

    /// <summary>
    /// Stacks the pieces at the parent's centre and returns them hidden. A caller that wants them
    /// spread out places the children itself, as BuildWheel does for the ring.
    /// </summary>
    private static GameObject Sparkles(string name, Transform parent, int count, float size, Fx motion, Color colour)
    {
        var go = GameObject.CreateWithRect(name, parent);
        go.rectTransform!.sizeDelta = Vector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var s = UiTheme.CreateIcon("Sparkle" + i, go.transform, SpinWheelArt.Sparkle, Vector2.Zero, new Vector2(size, size));
            s.color = colour;
        }
        Motion(go, motion);
        go.SetActive(false);
        return go;
    }

    // How an effect moves while it shows.
    private readonly record struct Fx(float Turn = 0, float Pulse = 0, float PulseMin = 0.35f, bool Twinkle = false, float Burst = 0);

    /// <summary>
    /// Copies all the settings, including those the caller left out, which take the defaults of Fx:
    /// Fx(Turn: 40) also sends a pulse period and burst distance of 0. Name at least one argument,
    /// because new Fx() zeroes the struct and skips the PulseMin default of 0.35.
    /// </summary>
    private static void Motion(GameObject go, Fx fx)
    {
        var m = go.AddComponent<SpinEffectMotion>();
        m.turnDegreesPerSecond = fx.Turn;
        m.pulsePeriod = fx.Pulse;
        m.pulseMin = fx.PulseMin;
        m.twinkleChildren = fx.Twinkle;
        m.burstDistance = fx.Burst;
    }

    private static void Localize(Transform? t, string key)
    {
        // Takes a text on the object itself first, as with the badge, and then one on a child
        // called "Label", as with the share button. A null transform or a missing text ends
        // quietly without a key.
        var label = t?.GetComponent<Text>() ?? t?.Find("Label")?.GetComponent<Text>();
        if (label != null) label.localizationKey = key;
    }
}
