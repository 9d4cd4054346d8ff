/*
 * Loads the lobby in a headless window and checks the geometry of its home screen. Open prepares
 * the server state, language and preferences before the scene is loaded, Parts lists the shown
 * controls and notices with their screen rectangles, and the main test compares these with the
 * column, the window, each other and their own texts. Violations are collected and reported
 * together. The game server's state is static, so each test resets it in a finally block.
 */
using Ludo.Engine;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The lobby's home in every window shape and language, with and without its notices: every button and
/// notice whole in the window, none lying over another, every text inside what it labels.
/// </summary>
public sealed class LobbyHomeLayoutTests
{
    public enum Notice { None, OnlineUnavailable, NoNetwork }

    /// <summary>
    /// Three window sizes, three languages and three notice states give 27 cases.
    /// </summary>
    public static TheoryData<int, int, string, Notice> Cases()
    {
        var data = new TheoryData<int, int, string, Notice>();
        foreach (var (w, h) in new[] { (540, 960), (960, 540), (1280, 720) })
            foreach (var language in new[] { "en", "ar", "hi" })
                foreach (var notice in Enum.GetValues<Notice>())
                    data.Add(w, h, language, notice);
        return data;
    }

    private static HeadlessHost Open(int w, int h, string language, Notice notice)
    {
        var host = HeadlessHost.Start(w, h);
        if (notice == Notice.OnlineUnavailable) GameStartup.InitializeWithoutServer(OnlineUnavailableReason.DataDamaged);
        // Nothing listens on port 1: the health check fails at once.
        else GameStartup.Initialize("http://127.0.0.1:1");
        // Without a notice the health is not asked: the lobby takes the server as reachable until told otherwise.
        if (notice == Notice.None) GameServer.Reachability!.interval = float.MaxValue;
        // Set before the scene is loaded, so the lobby is built in this language and not switched
        // afterwards.
        Assert.True(LocalizationManager.SetLanguage(language));
        PlayerPrefs.SetInt(Ludo.Game.Foundation.GameKeys.TUTORIAL_COMPLETE, 3);
        // The lobby at its fullest: the ticket balance and its store button in the wallet row.
        Ludo.Game.Account.PlayerStats.Shared.isUndoTicketActive = 1;
        GameScenes.RegisterAll();
        host.LoadScene(LobbyScene.Name);
        host.Advance(1.5f);
        if (notice == Notice.NoNetwork)
        {
            GameServer.Reachability!.CheckNow();
            // The check goes over a real socket, so the wait is for its result and not for a fixed
            // stretch of the manual clock.
            Assert.True(Support.LoopbackServer.AwaitNetwork(host, () => GameServer.Reachability.status == ReachabilityStatus.Offline));
            host.Advance(0.5f);
        }
        return host;
    }

    private static string At(Rect r) => $"{r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0}";

    /// <summary>
    /// True only when the two overlap by more than the slack on both axes. With a ending at x 100,
    /// a neighbour starting at 99 passes and one starting at 97 counts, provided they also overlap
    /// vertically.
    /// </summary>
    private static bool Overlap(Rect a, Rect b, float slack = 2) =>
        a.xMin + slack < b.xMax && b.xMin + slack < a.xMax && a.yMin + slack < b.yMax && b.yMin + slack < a.yMax;

    /// <summary>
    /// The outer rectangle is widened by the slack on every side, so rounding at an edge is not
    /// reported.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner, float slack = 1) =>
        inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    /// <summary>
    /// The walk starts at t itself, so a transform counts as being under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>The home's shown buttons and notices on the lobby's own canvas, with where they lie on screen.</summary>
    private static List<(GameObject Go, Rect Rect)> Parts(HeadlessHost host)
    {
        var canvas = host.Find("LobbyCanvas")!.transform;
        var parts = new List<(GameObject, Rect)>();
        foreach (var control in GameObject.FindObjectsOfType<Selectable>())
        {
            if (!control.isActiveAndEnabled || control.transform is not RectTransform rt || !IsUnder(rt, canvas)) continue;
            // Controls inside a scroll view are left out, since its content can rightly lie partly
            // outside the visible area.
            if (control.GetComponentInParent<ScrollRect>() is not null) continue;
            parts.Add((control.gameObject, RectTransformUtility.ScreenRect(rt)));
        }
        // Notices are looked up by name because the loop above finds only selectable controls; one
        // that is missing or hidden is skipped.
        foreach (var name in new[] { OnlineUnavailableNotice.Name, NoNetworkNotice.Name })
            if (host.Find(name) is { activeInHierarchy: true } notice)
                parts.Add((notice, RectTransformUtility.ScreenRect((RectTransform)notice.transform)));
        return parts;
    }

    [Fact]
    public void Back_from_a_match_whose_board_was_turned_the_lobby_turns_the_window_back_to_portrait()
    {
        using var host = HeadlessHost.Start(540, 960);
        try
        {
            GameStartup.InitializeWithoutServer(OnlineUnavailableReason.DataDamaged);
            PlayerPrefs.SetInt(Ludo.Game.Foundation.GameKeys.TUTORIAL_COMPLETE, 3);
            GameScenes.RegisterAll();
            // What the match's rotate leaves behind.
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            // Confirms that the window really was turned, so the portrait size checked later must
            // come from loading the lobby.
            Assert.Equal((960, 540), (Screen.width, Screen.height));
            host.LoadScene(LobbyScene.Name);
            host.Advance(1f);
            Assert.Equal((540, 960), (Screen.width, Screen.height));
            Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        }
        finally
        {
            GameServer.Reset();
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_and_notice_of_the_home_is_whole_in_the_window_and_clear_of_the_others(int w, int h, string language, Notice notice)
    {
        using var host = Open(w, h, language, notice);
        try
        {
            var parts = Parts(host);
            var names = parts.Select(p => p.Go.name).ToList();
            if (notice == Notice.OnlineUnavailable) Assert.Contains(OnlineUnavailableNotice.Name, names);
            if (notice == Notice.NoNetwork) Assert.Contains(NoNetworkNotice.Name, names);
            foreach (var key in new[] { LobbyScene.OfflineButtonName, LobbyScene.StoreButtonName, LobbyScene.TwoPlayerEntryName })
                Assert.Contains(key, names);

            // A window made wide stays wide, and the portrait home stays one column in the middle of it.
            Assert.Equal((w, h), (Screen.width, Screen.height));
            // A 1080 by 1920 column fitted to the window's height. At 960 x 540 it is 303.75 wide
            // and starts at x 328.125; at 540 x 960 it fills the window.
            float column = MathF.Min(w, h * 1080f / 1920f);
            var middle = new Rect((w - column) / 2, 0, column, h);

            var problems = new List<string>();
            var window = new Rect(0, 0, w, h);
            foreach (var (go, r) in parts)
                if (!Contains(middle, r)) problems.Add($"{go.name} at {At(r)} leaves the middle column {At(middle)}");
            foreach (var (go, r) in parts)
                if (!Contains(window, r)) problems.Add($"{go.name} at {At(r)} leaves the window");
            // j starts after i, so each pair is compared once and no part with itself.
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    var (a, ra) = parts[i];
                    var (b, rb) = parts[j];
                    // A control nested in another overlaps it by design, so such pairs are
                    // skipped.
                    if (IsUnder(a.transform, b.transform) || IsUnder(b.transform, a.transform)) continue;
                    if (Overlap(ra, rb)) problems.Add($"{a.name} at {At(ra)} and {b.name} at {At(rb)}");
                }
            // A label's letters stay inside its button or notice.
            foreach (var (go, r) in parts)
                foreach (var text in go.GetComponentsInChildren<Text>())
                {
                    // Hidden and blank texts draw no letters and have nothing to measure.
                    if (!text.isActiveAndEnabled || text.text.Trim().Length == 0) continue;
                    var layout = text.GetLayout(out float scale);
                    var tr = text.rectTransform.rect;
                    // Local y points up, so xMin and yMax name the top left corner, from which the
                    // layout's offsets are counted.
                    var corner = RectTransformUtility.LocalPointToScreen(text.rectTransform, new System.Numerics.Vector2(tr.xMin, tr.yMax));
                    // A card scaled as a whole draws its texts scaled with it.
                    float k = tr.width > 0 ? RectTransformUtility.ScreenRect(text.rectTransform).width / (tr.width * scale) : 1f;
                    // The rectangle of the letters, not of the text's box, which may be larger. In
                    // a card drawn at half size k is 0.5, so a layout 80 wide covers 40 on screen.
                    var ink = new Rect(corner.X + layout.OffsetX * k, corner.Y + layout.OffsetY * k, layout.Width * k, layout.Height * k);
                    if (!Contains(r, ink, 2)) problems.Add($"the text of {go.name}/{text.gameObject.name} at {At(ink)} leaves it ({At(r)})");
                }
            // Joined into one message, so a single failing run shows all the misplaced parts of
            // that case.
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            GameServer.Reset();
        }
    }
}
