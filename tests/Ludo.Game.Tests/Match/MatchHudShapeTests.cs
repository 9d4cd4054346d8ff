using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Previews;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The two-seat match's HUD in windows of each shape against the real server's room: the wallet's counters
/// (and the counter a reward lands on), the ping's numbers and the network label lie off the board and off
/// each other, before and after the board is turned from the menu.
/// </summary>
public sealed class MatchHudShapeTests
{
    private const string Hud = "MatchHud/GameplayHUD/";

    private static Rect ScreenRectOf(GameObject go) => RectTransformUtility.ScreenRect(go.GetComponent<RectTransform>()!);

    // The board's square on screen (pixels, origin top-left).
    private static Rect Board()
    {
        var cam = GameObject.Find("MatchCamera")!.GetComponent<Camera>()!;
        float half = BoardPreviewDirector.BoardHalf;
        var a = cam.WorldToScreenPoint(new Vector3(-half, half, 0));
        var b = cam.WorldToScreenPoint(new Vector3(half, -half, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static bool Overlap(Rect a, Rect b) => a.xMin + 1 < b.xMax && b.xMin + 1 < a.xMax && a.yMin + 1 < b.yMax && b.yMin + 1 < a.yMax;

    private static string At(Rect r) => $"{r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0}";

    /// <summary>The shown HUD pieces that lie on the board or on one another.</summary>
    private static List<string> Crossings(MatchBoardFixture f)
    {
        var pieces = new[] { Hud + "HudCoins", Hud + "HudTickets", Hud + "HudGems", "MatchOverlay/" + NetworkPing.Name, "MatchOverlay/" + InternetStatUI.Name }
            .Select(p => f.Host.Find(p)!).Where(go => go.activeInHierarchy).Select(go => (go.name, rect: ScreenRectOf(go))).ToList();
        var board = Board();
        var found = new List<string>();
        foreach (var (name, rect) in pieces)
            if (Overlap(rect, board)) found.Add($"{name} ({At(rect)}) on the board ({At(board)})");
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(pieces[i].rect, pieces[j].rect)) found.Add($"{pieces[i].name} ({At(pieces[i].rect)}) on {pieces[j].name} ({At(pieces[j].rect)})");
        return found;
    }

    private static void AssertLaidOut(MatchBoardFixture f, GameplayUIHandler hud, string when)
    {
        var crossings = Crossings(f);
        Assert.True(crossings.Count == 0, when + ": " + string.Join("; ", crossings));
        // The counter a reward lands on takes the place of the one shown: it lies off the board too.
        bool tickets = hud.ticketsHudObj!.activeSelf;
        hud.ShowCounterWhileLanding(tickets ? "coins" : "undo", 1);
        Assert.Equal(!tickets, hud.ticketsHudObj.activeSelf);
        crossings = Crossings(f);
        Assert.True(crossings.Count == 0, when + ", a reward landing: " + string.Join("; ", crossings));
        f.RunUntil(() => hud.ticketsHudObj.activeSelf == tickets, 2);
        // The ping's numbers stand two by two in a wide window, where the counters take the top strip.
        var ping = f.Host.Find("MatchOverlay/" + NetworkPing.Name)!.GetComponent<RectTransform>()!.sizeDelta;
        Assert.Equal(Screen.width > Screen.height
            ? new Vector2(2 * NetworkPing.SideCellWidth, 2 * NetworkPing.SideCellHeight)
            : new Vector2(4 * NetworkPing.CellWidth, NetworkPing.CellHeight), ping);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_counters_and_the_ping_lie_off_the_board_in_every_window_before_and_after_the_board_turns(int w, int h)
    {
        using var f = new MatchBoardFixture(w, h);
        var (_, manager) = f.PlayUntilPlay(seed: 5, seats: 2);
        Assert.True(f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        var hud = Assert.IsType<GameplayUIHandler>(manager.gameplayUIHandler);
        Assert.Equal((w, h), (Screen.width, Screen.height));
        AssertLaidOut(f, hud, $"{w}x{h} at the start");

        // Turned on its side and back: a tall window turns with the board, a wide one stays wide.
        foreach (bool landscape in new[] { true, false })
        {
            f.Host.TapControl(InGameMenuHandler.MenuButtonName);
            f.Host.Advance(0.5f);
            f.Host.TapControl("Orientation");
            var wanted = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
            Assert.True(f.RunUntil(() => Screen.orientation == wanted && !manager.cloudClickBlocker!.activeSelf, 4), "the board should turn");
            var shape = w > h || !landscape ? (w, h) : (h, w);
            Assert.Equal(shape, (Screen.width, Screen.height));
            AssertLaidOut(f, hud, $"{w}x{h} turned to {wanted}");
        }
    }

    // The start shows the winner's prize and, as the clouds part, the "Let's Play!" banner: both are read at once.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void The_winner_s_prize_at_the_start_lies_off_the_let_s_play_banner(int w, int h)
    {
        using var f = new MatchBoardFixture(w, h);
        var (_, manager) = f.PlayUntilPlay(seed: 5, seats: 2);
        var hud = Assert.IsType<GameplayUIHandler>(manager.gameplayUIHandler);
        Assert.True(f.RunUntil(() => manager.LetsPlay!.activeInHierarchy, 4), "the banner should show as play begins");
        Assert.True(hud.rewardPanel!.activeInHierarchy, "the winner's prize should show at the start");
        Rect prize = ScreenRectOf(hud.rewardPanel), banner = ScreenRectOf(manager.LetsPlay!);
        Assert.False(Overlap(prize, banner), $"{w}x{h}: the prize ({At(prize)}) lies on the banner ({At(banner)})");
        Assert.True(prize.yMin >= 0 && prize.yMax <= h, $"{w}x{h}: the prize ({At(prize)}) should rest whole in the window");
    }

    // In a tall window, as on a phone, the quest toast slides down over the top seats' cards and the short toast
    // stands low over the local seat's card: no strip there is free.
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_toasts_rest_off_the_board_the_players_names_and_a_popups_title(int w, int h)
    {
        using var f = new MatchBoardFixture(w, h);
        var (_, manager) = f.PlayUntilPlay(seed: 5, seats: 4);
        Assert.True(f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));
        var popup = Ludo.Game.Foundation.Popups.PopUpManager.Instance!.Show("A message", "OK", null,
            Ludo.Game.Foundation.Popups.PopupType.IMAGE, "A popup's title")!;
        var check = Ludo.Game.Store.Quests.QuestCompleteMsgCheck.Ensure();
        check.DisplayNotification("Win 2 matches on the Royal Night board");
        var shortToast = Ludo.Game.Foundation.ShowToast.Instance!;
        shortToast.ShowToastOnUiThread("NO ADS AVAILABLE");
        f.Host.Advance(Ludo.Game.Store.Quests.QuestNotification.SlideTime + 0.2f);

        var covered = new List<(string, Rect)> { ("the board", Board()), ("the popup's title", ScreenRectOf(popup.titleText!.gameObject)) };
        for (int i = 0; i < 4; i++)
            if (f.Host.Find($"SeatView{i}/Content/Name") is { activeInHierarchy: true } name) covered.Add(($"seat {i}'s name", ScreenRectOf(name)));
        Assert.True(covered.Count > 3, "the seats' names should show");
        foreach (var (what, toast) in new[] { ("quest toast", ScreenRectOf(check.ShowingToast!.gameObject)), ("short toast", ScreenRectOf(shortToast.toastPill!.gameObject)) })
        {
            var crossed = covered.Where(c => Overlap(toast, c.Item2)).Select(c => $"{c.Item1} ({At(c.Item2)})").ToList();
            Assert.True(crossed.Count == 0, $"the {what} ({At(toast)}) lies on " + string.Join(", ", crossed));
            Assert.True(toast.xMin >= 0 && toast.yMin >= 0 && toast.xMax <= w && toast.yMax <= h, $"the {what} ({At(toast)}) should rest whole in the window");
        }
    }
}
