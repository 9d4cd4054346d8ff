using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Ads;

public partial class InGameStaticRewardAdHandler
{
    public const string RootName = "InGameStaticReward";
    public const string PouchName = "InGameStaticPouch";
    public const string CardName = "AnimationHead";

    /// <summary>Seconds of the card's reveal: it pops up showing its back, then turns to its face.</summary>
    public const float RevealSeconds = 0.7f;

    /// <summary>Seconds of a collection run; with the reveal it ends inside the card's <see cref="CardSeconds"/>.</summary>
    public const float CollectSeconds = 1.1f;

    private const int FlyingIcons = 6;
    private static readonly Vector2 CardSize = new(300, 420);

    /// <summary>
    /// Builds the pouch, the card and the three collection runs over the HUD; each run flies its pictures from
    /// the card to its counter (<paramref name="coins"/>, <paramref name="gems"/>, <paramref name="tickets"/>); the HUD
    /// shows either coins or tickets in one place and shows the landing kind's one meanwhile
    /// (<see cref="showCounterWhileLanding"/>); without that, they fly to whichever of the two is shown.
    /// All hidden until the match offers a card.
    /// </summary>
    public static InGameStaticRewardAdHandler Create(Transform hud, RectTransform? coins, RectTransform? gems, RectTransform? tickets)
    {
        var root = GameObject.CreateWithRect(RootName, hud);
        root.rectTransform!.Stretch();
        var handler = root.AddComponent<InGameStaticRewardAdHandler>();
        (handler.Coin, handler.Gems, handler.Undo) =
            (InGameStaticRewardArt.CoinsPicture, InGameStaticRewardArt.GemsPicture, InGameStaticRewardArt.UndoPicture);

        // The pouch sits in the bottom-right corner, beside the local seat and clear of the board.
        var pouch = UiTheme.CreateRect(PouchName, root.transform, Vector2.Zero, new Vector2(150, 160));
        pouch.anchorMin = pouch.anchorMax = new Vector2(1, 0);
        pouch.anchoredPosition = new Vector2(-120, 200);
        pouch.gameObject.AddComponent<Image>().sprite = InGameStaticRewardArt.Pouch;
        var button = pouch.gameObject.AddComponent<Button>();
        pouch.gameObject.AddComponent<ButtonPressedVFX>();
        button.onClick.AddListener(handler.OnClickInGameStaticAd);
        var badge = UiTheme.CreateIcon("Badge", pouch, ThemeSprites.Disc, new Vector2(1, 1), new Vector2(64, 64), new Vector2(-14, -14));
        badge.color = Palette.Red;
        handler.AvailableText = UiTheme.CreateLabel("AvailableText", badge.transform, "0", TypeSizes.Caption, Palette.TextLight, bold: true, TextAnchor.MiddleCenter);
        handler.AvailableText.rectTransform.Stretch(0, 4, 0, 0);
        handler.InGameStaticPouch = button;
        pouch.gameObject.SetActive(false);

        handler.AnimationHead = MakeCard(root.transform, handler);
        handler.CoinsAnimation = MakeCollect("CoinsAnimation", root.rectTransform!, ThemeSprites.Coin, coins, tickets);
        handler.GemsAnimation = MakeCollect("GemsAnimation", root.rectTransform!, ThemeSprites.Gem, gems);
        handler.UndoTickets = MakeCollect("UndoTickets", root.rectTransform!, SeatSprites.Ticket, tickets, coins);
        return handler;
    }

    // The card takes no presses: play goes on under it.
    private static GameObject MakeCard(Transform root, InGameStaticRewardAdHandler handler)
    {
        var head = UiTheme.CreateRect(CardName, root, new Vector2(0, 40), CardSize);
        var glow = UiTheme.CreateIcon("Glow", head, InGameStaticRewardArt.Glow, Vector2.Zero, new Vector2(620, 620));
        var back = UiTheme.CreateIcon("BlankCardBg", head, InGameStaticRewardArt.CardBack, Vector2.Zero, CardSize);
        var face = UiTheme.CreateIcon("CardBg", head, InGameStaticRewardArt.CardFace, Vector2.Zero, CardSize);
        var picture = UiTheme.CreateIcon("RewardImage", face.transform, null, new Vector2(0, 48), new Vector2(220, 200), preserveAspect: true);
        var amount = UiTheme.CreateLabel("RewardText", face.transform, "", TypeSizes.Title, Palette.TextLight, bold: true, TextAnchor.MiddleCenter);
        amount.rectTransform.anchorMin = new Vector2(0, 0);
        amount.rectTransform.anchorMax = new Vector2(1, 0);
        amount.rectTransform.sizeDelta = new Vector2(-40, 96);
        amount.rectTransform.anchoredPosition = new Vector2(0, 76);
        amount.gameObject.AddComponent<Shadow>();
        (handler.BlankCardBg, handler.CardBg, handler.RewardImage, handler._RewardText) = (back, face, picture, amount);

        var animator = head.gameObject.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(InGameAnimationScript.CardClip, RevealSeconds, (_, t) => Reveal(t, glow, back, face)));
        head.gameObject.AddComponent<InGameAnimationScript>().clip = InGameAnimationScript.CardClip;
        head.gameObject.SetActive(false);
        return head.gameObject;
    }

    private static void Reveal(float t, Image glow, Image back, Image face)
    {
        const float pop = 0.15f, turn = 0.15f;
        float grow = t < pop ? 0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, t / pop) : 1f;
        glow.transform.localScale = new Vector3(grow, grow, 1);
        glow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.6f);
        glow.color = Color.white with { a = Math.Clamp(t / pop, 0, 1) * 0.9f };
        // The back turns away edge-on, then the face turns in.
        float backWidth = t < pop ? 1 : Math.Clamp(1 - (t - pop) / turn, 0, 1);
        float faceWidth = Math.Clamp((t - pop - turn) / turn, 0, 1);
        back.gameObject.SetActive(backWidth > 0);
        face.gameObject.SetActive(faceWidth > 0);
        back.transform.localScale = new Vector3(backWidth * grow, grow, 1);
        face.transform.localScale = new Vector3(Easing.Evaluate(Ease.OutBack, faceWidth), 1, 1);
    }

    private static GameObject MakeCollect(string name, RectTransform root, Sprite icon, params RectTransform?[] targets)
    {
        var run = GameObject.CreateWithRect(name, root);
        run.rectTransform!.Stretch();
        var icons = new Image[FlyingIcons];
        for (int i = 0; i < FlyingIcons; i++)
            icons[i] = UiTheme.CreateIcon("Icon" + i, run.transform, icon, Vector2.Zero, new Vector2(84, 84), preserveAspect: true);
        var animator = run.AddComponent<Animator>();
        var from = new Vector2(0, 40);
        animator.AddClip(new AnimationClip(InGameAnimationScript.CollectClip, CollectSeconds, (_, t) => Fly(t, run.rectTransform!, icons, from, targets)));
        run.AddComponent<InGameAnimationScript>().clip = InGameAnimationScript.CollectClip;
        run.SetActive(false);
        return run;
    }

    private static void Fly(float t, RectTransform run, Image[] icons, Vector2 from, RectTransform?[] targets)
    {
        // The counter is looked up each frame: the HUD moves it when the board turns on its side.
        var to = from + new Vector2(0, 600);
        if (targets.FirstOrDefault(r => r != null && r.gameObject.activeInHierarchy) is { } target)
        {
            var r = target.rect;
            var screen = RectTransformUtility.LocalPointToScreen(target, new Vector2(r.x + 60, r.center.Y));
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(run, screen, out var local)) to = local;
        }
        const float travel = 0.6f, stagger = (CollectSeconds - travel) / FlyingIcons;
        for (int i = 0; i < icons.Length; i++)
        {
            float k = Math.Clamp((t - i * stagger) / travel, 0, 1);
            var icon = icons[i];
            icon.gameObject.SetActive(k > 0 && k < 1);
            // Out to a fan around the card first, then along a curve to the counter.
            float side = (i - (icons.Length - 1) / 2f) * 60f;
            var spread = from + new Vector2(side, 140 - Math.Abs(side) * 0.5f);
            float e = Easing.Evaluate(Ease.InOutQuad, k);
            var p = Vector2.Lerp(Vector2.Lerp(from, spread, e), Vector2.Lerp(spread, to, e), e);
            var rt = icon.rectTransform;
            rt.anchoredPosition = p;
            float s = 1.1f - 0.4f * k;
            rt.localScale = new Vector3(s, s, 1);
        }
    }
}
