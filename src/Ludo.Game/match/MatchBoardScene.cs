using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Protocol;

namespace Ludo.Game.Match;

/// <summary>
/// "MatchBoard": the online match. The seat stage (board, seats, dice) with the match's own packet
/// handler, the real-time session and its codec, the connection state machine, ping, the game-end
/// message, the quick chat, the store, the in-match reward card, and the match scene manager that ties them; over the board the cloud transition that hides
/// it until play begins, with a blocker that swallows touches meanwhile, and the "Let's Play" banner.
/// </summary>
public static class MatchBoardScene
{
    public const string Name = "MatchBoard";

    /// <summary>Seconds the clouds take to close over the board, and to open.</summary>
    public const float CloudSeconds = 0.6f;

    /// <summary>Seconds the banner stays once play began.</summary>
    public const float BannerSeconds = 1.5f;

    /// <summary>
    /// The match's canvases, back to front: the seats (0), the HUD (40), the opponents' chat bubbles (42), the
    /// overlay with the clouds, the connection status and the ping (50), and the popups that open over the
    /// board (the menu, the quick chat, a seat's profile, the missing tickets): their dim covers all of these.
    /// The store (160) and the popup service (250) lie above.
    /// </summary>
    public const int HudOrder = 40, OverlayOrder = 50, PopupOrder = 55;

    public static void Build() => Create();

    public static GameplayManager Create()
    {
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create(scripted: false);

        var go = new GameObject("GameplayManager");
        var session = go.AddComponent<RTSessionHandler>();
        var codec = go.AddComponent<RTPacketHandler>();
        codec.rtSessionHandler = session;
        var states = go.AddComponent<RTGameStatHandler>();
        var ping = go.AddComponent<NetworkPingHandler>();
        var messages = go.AddComponent<GameplayMessageHandler>();
        go.AddComponent<GameplayNetworkHandler>();

        var handler = stage.Handler;
        handler.rtPacketHandler = codec;
        handler.rTGameStatHandler = states;
        ChatHandler.Create(go, stage.Views, handler, codec);

        var overlay = UiTheme.CreateCanvas("MatchOverlay", sortingOrder: OverlayOrder);
        // The network label sits small in the top-right corner, above the seats; first in the overlay, so that
        // the clouds and the status card cover it and the ping's numbers while they are up.
        var net = InternetStatUI.Create(overlay.transform).GetComponent<RectTransform>()!;
        net.anchorMin = net.anchorMax = net.pivot = new Vector2(1, 1);
        net.anchoredPosition = new Vector2(-16, -8);
        // The ping's numbers in the same strip above the seats, to its left; wired to the match's ping handler when the label starts.
        var pingDisplay = NetworkPing.Create(overlay.transform);
        var pingRect = pingDisplay.GetComponent<RectTransform>()!;
        pingRect.anchorMin = pingRect.anchorMax = pingRect.pivot = new Vector2(1, 1);
        pingRect.anchoredPosition = new Vector2(-16 - net.sizeDelta.X - 8, -4);
        InternetStatUIHandler.Create(net.gameObject, pingDisplay, ping);
        var blocker = GameObject.CreateWithRect("CloudClickBlocker", overlay.transform);
        blocker.rectTransform!.Stretch();
        blocker.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var cloud = MakeCloud(overlay.transform);
        var banner = MakeBanner(overlay.transform);

        var status = RTGameStatUIHandler.Create(overlay.transform, states);

        go.AddComponent<AnalyticsTemp>();
        var manager = go.AddComponent<GameplayManager>();
        manager.gameSetup = stage.Setup;
        manager.matchPlayerHandler = handler;
        manager.rtSessionHandler = session;
        manager.rtPacketHandler = codec;
        manager.gameplayMessageHandler = messages;
        manager.rTGameStatHandler = states;
        manager.networkPingHandler = ping;
        manager.portraitCamera = manager.landscapeCamera = stage.Camera.gameObject;
        manager.cloudAnimator = cloud;
        manager.cloudClickBlocker = blocker;
        manager.LetsPlay = banner;
        manager.onSeatsBound = stage.DressSeats;
        // A refusal alone is not the word that the match is gone (a login may have replaced the token): the manager's is.
        status.matchGoneReason = () => manager.MatchGone ? session.Session?.Refusal ?? SeatRefusal.MatchGone : null;
        manager.onMatchGone = status.OnMatchGone;
        status.seatTakenElsewhere = () => manager.SeatTakenElsewhere;
        manager.onSeatTaken = status.OnSeatTaken;
        // Under the clouds' canvas: the clouds hide the HUD and its blocker its buttons until play.
        var hud = UiTheme.CreateCanvas("MatchHud", sortingOrder: HudOrder).transform;
        var hudHandler = GameplayUIHandler.Create(hud, manager);
        // The menu's button on the HUD, the menu itself with the board's other popups, over the status and the ping.
        (manager.gameplayUIHandler, manager.inGameMenu) = (hudHandler, InGameMenuHandler.Create(hud, panelParent: stage.PopupCanvas.transform));
        var rewardCard = Ads.InGameStaticRewardAdHandler.Create(hud,
            Counter(hudHandler.coinsText), Counter(hudHandler.gemsText), Counter(hudHandler.tickettext));
        rewardCard.showCounterWhileLanding = hudHandler.ShowCounterWhileLanding;
        manager._InGameStaticRewardAdHandler = rewardCard;
        Store.Panel.StorePanel.Create();
        manager.leaveMatch = reason =>
        {
            Debug.LogError("Leaving the match: " + reason);
            status.LeaveMatch();
        };
        return manager;
    }

    private static RectTransform? Counter(Text? amount) => amount?.transform.parent?.GetComponent<RectTransform>();

    /// <summary>A full-window veil of cloud white: closed while the board loads, opened by the trigger "TweenOut".</summary>
    private static Animator MakeCloud(Transform parent)
    {
        var go = GameObject.CreateWithRect("CloudTransition", parent);
        go.rectTransform!.Stretch();
        var veil = go.AddComponent<Image>();
        var white = Palette.Lighten(Palette.Backdrop, 0.85f);
        veil.color = white;
        veil.raycastTarget = false;
        var label = UiTheme.CreateLabel("Title", go.transform, "", TypeSizes.Title, Palette.Backdrop, bold: true, TextAnchor.MiddleCenter);
        label.localizationKey = "key_game_title";
        label.raycastTarget = false;
        var animator = go.AddComponent<Animator>();
        animator.AddClip(new AnimationClip(GameplayManager.CloudTweenInClip, CloudSeconds, (o, t) => Fade(o, t / CloudSeconds, white)));
        animator.AddClip(new AnimationClip(GameplayManager.CloudTweenOutTrigger, CloudSeconds, (o, t) => Fade(o, 1 - t / CloudSeconds, white)));
        return animator;
    }

    private static void Fade(GameObject veil, float shown, Color colour)
    {
        float a = Math.Clamp(shown, 0, 1);
        if (veil.GetComponent<Image>() is { } img) img.color = colour with { a = a };
        foreach (var t in veil.GetComponentsInChildren<Text>()) t.color = t.color with { a = a };
    }

    private static GameObject MakeBanner(Transform parent)
    {
        var rt = UiTheme.CreateRect("LetsPlay", parent, Vector2.Zero, new Vector2(900, 220));
        var label = UiTheme.CreateLabel("Label", rt, Localization.Translate("key_lets_play"), TypeSizes.Title, Palette.Gold, bold: true, TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        rt.gameObject.AddComponent<LetsPlayBanner>().seconds = BannerSeconds;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
