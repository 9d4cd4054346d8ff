/*
 * Opens scenes in several window sizes and measures where controls, texts and backdrops end up on
 * screen. Open starts a Run, which sets up the host, scenes and tutorial settings, loads the scene
 * and lets it settle; the helpers then collect rectangles in screen pixels, and the tests require
 * their lists of offenders to be empty. Names and positions go into those lists so that a failure
 * says what is misplaced. The measuring helpers look at whatever objects are live, so they have to
 * be called while the Run is open.
 */
using Ludo.Engine;
using Ludo.Game.Board.Offline;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Foundation;

/// <summary>Every scene in every window shape: its controls and texts in the window and uncovered, its backdrop filling the view; a scene with nothing to show moves on.</summary>
public class WindowShapeTests
{
    /// <summary>
    /// Two tall shapes, two wide ones and a squarer 4:3 window, in pixels.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = { (540, 960), (960, 540), (1280, 720), (1080, 2400), (1024, 768) };

    private static readonly string[] SceneNames =
    {
        LobbyScene.Name, OfflineModeScene.Name, "OfflineModeDemo", "OfflineModeResult", TutorialScene.Name,
        "UiPreview", "FoundationPreview", "FoundationPreviewPopup", "BoardPreview", "SeatPreview",
        "BoardSelectionPreview", "WaitingScreenPreview", "WaitingScreenPreview2", "LowFundsPreview",
    };

    /// <summary>
    /// Pairs each scene with each shape: the 14 names in SceneNames and 5 shapes make 70 cases.
    /// </summary>
    private static TheoryData<string, int, int> InEveryShape(IEnumerable<string> scenes)
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
            foreach (var (w, h) in Shapes)
                data.Add(scene, w, h);
        return data;
    }

    public static TheoryData<string, int, int> Cases() => InEveryShape(SceneNames);

    public static TheoryData<string, int, int> BackdropCases() =>
        InEveryShape(new[] { OfflineModeScene.Name, "OfflineModeDemo", "SeatPreview", "BoardPreview", TutorialScene.Name });

    /// <summary>A headless run with the tutorial due; disposing it ends the run and puts the tutorial settings back.</summary>
    private sealed class Run : IDisposable
    {
        public HeadlessHost Host { get; }

        /// <summary>
        /// The defaults, 0 and true, make the tutorial due. A 1 or a false makes the tutorial scene
        /// go on to the lobby.
        /// </summary>
        public Run(int w, int h, int tutorialComplete = 0, bool onBoarding = true)
        {
            Host = HeadlessHost.Start(w, h);
            GameStartup.ConnectLocalization();
            // Scenes are loaded by name, so they must be registered before LoadScene is called on
            // this host.
            GameScenes.RegisterAll();
            PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, tutorialComplete);
            TutorialDataSO.Shared.shouldOnBoard = onBoarding;
        }

        public void Dispose()
        {
            Host.Dispose();
            // TutorialDataSO.Shared is shared between runs and does not end with the host, so the
            // flag has to be cleared by hand or it would carry over into the next test.
            TutorialDataSO.Shared.shouldOnBoard = false;
        }
    }

    /// <summary>Opens a scene in a window of this shape; a scene that turns a tall window is turned back, as a person resizing it would.</summary>
    private static Run Open(string scene, int w, int h)
    {
        var run = new Run(w, h);
        // The lobby at its fullest: the ticket balance and its store button in the wallet row.
        if (scene == LobbyScene.Name) Ludo.Game.Account.PlayerStats.Shared.isUndoTicketActive = 1;
        run.Host.LoadScene(scene);
        // Gives start-up code and opening animations time to finish, so that positions are
        // measured at rest.
        run.Host.Advance(1.5f);
        // A window opened wide is the player's choice: no scene turns it (the tutorial's portrait steps included).
        if (w > h) Assert.Equal((w, h), (Screen.width, Screen.height));
        // Wide windows were checked just above, so this branch is for a tall window that the scene
        // has turned. Resizing it back makes the layout adapt again, which needs its own short
        // wait.
        if (Screen.width != w || Screen.height != h)
        {
            run.Host.Resize(w, h);
            run.Host.Advance(0.5f);
        }
        return run;
    }

    /// <summary>The shown controls (buttons, fields, toggles) whose rectangle leaves the window; those inside a scrolled list are kept to its view instead.</summary>
    private static List<string> ControlsOutside(int w, int h)
    {
        var outside = new List<string>();
        // The window grown by one pixel on each side, to forgive rounding. For 540 by 960 it runs
        // from -1 to 541 and from -1 to 961.
        var window = new Rect(-1, -1, w + 2, h + 2);
        foreach (var control in GameObject.FindObjectsOfType<Selectable>())
        {
            var go = control.gameObject;
            if (!control.isActiveAndEnabled || go.transform is not RectTransform rt) continue;
            // A list may hold entries beyond its visible part, so a position outside the window is
            // no mistake there. Controls without a canvas are left out too.
            if (go.GetComponentInParent<ScrollRect>() is not null || RectTransformUtility.CanvasOf(rt) is null) continue;
            var r = RectTransformUtility.ScreenRect(rt);
            if (r.xMin < window.xMin || r.yMin < window.yMin || r.xMax > window.xMax || r.yMax > window.yMax)
                outside.Add($"{go.name} at {r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0}");
        }
        return outside;
    }

    /// <summary>Where each shown text's letters are drawn on screen (pixels, origin top-left), with its canvas.</summary>
    private static List<(Text Text, Rect Block, Canvas Canvas)> TextBlocks()
    {
        var blocks = new List<(Text, Rect, Canvas)>();
        foreach (var t in GameObject.FindObjectsOfType<Text>())
        {
            // Blank or almost transparent texts show no letters, so they can neither cover
            // anything nor be cut off.
            if (!t.isActiveAndEnabled || t.text.Trim().Length == 0 || t.color.a <= 0.05f) continue;
            if (t.GetComponentInParent<ScrollRect>() is not null || RectTransformUtility.CanvasOf(t.rectTransform) is not { } canvas) continue;
            var layout = t.GetLayout(out _);
            var r = t.rectTransform.rect;
            // The rectangle's local y grows upward, so yMax is its top edge. The corner is the top
            // left one on screen, and the layout's offsets lead from it to where the letters
            // begin.
            var corner = RectTransformUtility.LocalPointToScreen(t.rectTransform, new System.Numerics.Vector2(r.xMin, r.yMax));
            // The block is the size of the laid-out letters and not of the text's rectangle, which
            // may be much larger and overlap others harmlessly.
            blocks.Add((t, new Rect(corner.X + layout.OffsetX, corner.Y + layout.OffsetY, layout.Width, layout.Height), canvas));
        }
        return blocks;
    }

    // A few pixels of touching ink are not an overlap.
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin + 3 < b.xMax && b.xMin + 3 < a.xMax && a.yMin + 3 < b.yMax && b.yMin + 3 < a.yMax;

    private static bool IsUnder(Transform t, Transform root)
    {
        // The walk starts at t itself, so a transform counts as being under itself.
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>
    /// Texts of one canvas whose letters lie over each other or under a control they are not part of (a
    /// full-window tap catcher aside). A screen of its own canvas (a popup) lies over the one below on purpose.
    /// </summary>
    private static List<string> TextsCovered(int w, int h)
    {
        var blocks = TextBlocks();
        var found = new List<string>();
        // Starting j at i + 1 compares each pair once and never a text with itself.
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
                if (ReferenceEquals(blocks[i].Canvas, blocks[j].Canvas) && Overlap(blocks[i].Block, blocks[j].Block))
                    found.Add($"{blocks[i].Text.gameObject.name} and {blocks[j].Text.gameObject.name}");
        foreach (var control in GameObject.FindObjectsOfType<Selectable>())
        {
            if (!control.isActiveAndEnabled || control.transform is not RectTransform rt) continue;
            if (control.GetComponentInParent<ScrollRect>() is not null || RectTransformUtility.CanvasOf(rt) is not { } canvas) continue;
            var c = RectTransformUtility.ScreenRect(rt);
            // A control that spans nine tenths of the window both ways, such as 486 by 864 in a
            // 540 by 960 window, is taken for a tap catcher. One that is just as wide but short,
            // like a bottom bar, is still checked.
            if (c.width >= w * 0.9f && c.height >= h * 0.9f) continue;
            // A button's own label lies over the button by design, so texts below the control in
            // the hierarchy are passed over.
            foreach (var (text, block, textCanvas) in blocks)
                if (ReferenceEquals(canvas, textCanvas) && !IsUnder(text.transform, rt) && Overlap(block, c))
                    found.Add($"{text.gameObject.name} under {control.gameObject.name}");
        }
        return found;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_control_of_every_scene_lies_inside_the_window(string scene, int w, int h)
    {
        using var run = Open(scene, w, h);
        // A scene that had moved on to another would otherwise be measured under the wrong name.
        Assert.Equal(scene, run.Host.ActiveScene);
        Assert.Equal((w, h), (Screen.width, Screen.height));
        Assert.Empty(ControlsOutside(w, h));
        // Texts get the same one-pixel allowance as controls, measured on their letters.
        Assert.Empty(TextBlocks().Where(b => b.Block.xMin < -1 || b.Block.yMin < -1 || b.Block.xMax > w + 1 || b.Block.yMax > h + 1)
            .Select(b => b.Text.gameObject.name));
        Assert.Empty(TextsCovered(w, h));
    }

    public static TheoryData<string, int, int> BuildLabelCases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { LobbyScene.Name, OfflineModeScene.Name, "OfflineModeDemo", TutorialScene.Name, Ludo.Game.Account.LandingScene.Name })
            foreach (var (w, h) in new[] { (540, 960), (960, 540) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildLabelCases))]
    public void The_build_type_label_in_the_top_left_corner_lies_over_nothing_else(string scene, int w, int h)
    {
        using var run = Open(scene, w, h);
        var blocks = TextBlocks();
        // Single throws unless exactly one shown text has this name, so a missing or doubled label
        // fails here.
        var (labelText, label, _) = blocks.Single(b => b.Text.gameObject.name == Ludo.Game.Account.BuildMeta.LabelName);
        Assert.Equal("DEV Live", labelText.text);
        // In a 540 by 960 window the label must end before x = 180 and y = 120; in a 960 by 540
        // one, before 320 and 67.5.
        Assert.True(label.xMax < w / 3f && label.yMax < h / 8f, $"the label should be in the top-left corner: {label.xMin:0},{label.yMin:0} to {label.xMax:0},{label.yMax:0}");

        // Clear of everything by a few pixels, so that it is not read as part of what it touches.
        const float Margin = 4;
        // Widens the label by the margin on each side and tests for overlap. With a label ending
        // at x = 100, something level with it that starts at 103 counts as near, and something
        // starting at 104 does not.
        bool Near(Rect r) => label.xMin - Margin < r.xMax && r.xMin < label.xMax + Margin && label.yMin - Margin < r.yMax && r.yMin < label.yMax + Margin;
        string At(Rect r) => $" at {r.xMin:0},{r.yMin:0} to {r.xMax:0},{r.yMax:0}";
        var under = new List<string>();
        foreach (var (text, block, _) in blocks)
            if (!ReferenceEquals(text, labelText) && Near(block)) under.Add("text " + text.gameObject.name + At(block));
        foreach (var image in GameObject.FindObjectsOfType<Image>())
        {
            // Images that are almost transparent or have no canvas are left out.
            if (!image.isActiveAndEnabled || image.color.a <= 0.05f || RectTransformUtility.CanvasOf(image.rectTransform) is null) continue;
            var r = RectTransformUtility.ScreenRect(image.rectTransform);
            // The backdrop and full-window dimmers lie under everything.
            if (r.width >= w * 0.9f && r.height >= h * 0.9f) continue;
            if (Near(r)) under.Add("image " + image.gameObject.name + At(r));
        }
        Assert.True(under.Count == 0, "the label" + At(label) + " touches " + string.Join(", ", under));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_tutorial_s_tap_prompt_lies_in_the_room_below_the_board(int w, int h)
    {
        using var run = Open(TutorialScene.Name, w, h);
        (Text Text, Rect Block, Canvas Canvas)? prompt = null;
        // The prompt appears some time into the tutorial, so the loop looks for it every quarter
        // second, for at most 40 * 0.25 = 10 seconds.
        for (int i = 0; i < 40 && prompt is null; i++)
        {
            run.Host.Advance(0.25f);
            // The cast to a nullable tuple makes FirstOrDefault give null when nothing matches.
            // Without it the result would be a tuple of defaults, and the loop would stop as if
            // the prompt had been found.
            prompt = TextBlocks().Cast<(Text Text, Rect Block, Canvas Canvas)?>().FirstOrDefault(b => b!.Value.Text.gameObject.name == TutorialScene.TapTextName);
        }
        Assert.NotNull(prompt);
        var camera = GameObject.Find("TutorialCamera")!.GetComponent<Camera>()!;
        // The board is centred on the world's origin, so its lower edge is at minus BoardHalf. The
        // camera turns that into a screen y, which grows downward like the text blocks' y.
        float boardBottom = camera.WorldToScreenPoint(new System.Numerics.Vector3(0, -Ludo.Game.Previews.BoardPreviewDirector.BoardHalf, 0)).Y;
        var block = prompt!.Value.Block;
        // Being below the board therefore means having the larger y, and the whole block must fit
        // between the board's edge and the window's.
        Assert.True(block.yMin > boardBottom && block.yMax < h,
            $"the prompt ({block.yMin:0} to {block.yMax:0}) should lie between the board's lower edge ({boardBottom:0}) and the window's ({h})");
    }

    [Theory]
    [MemberData(nameof(BackdropCases))]
    public void The_backdrop_covers_everything_the_cameras_see_so_no_edge_of_it_shows(string scene, int w, int h)
    {
        using var run = Open(scene, w, h);
        var backdrop = GameObject.FindObjectOfType<Ludo.Game.Board.BackgroundHandler>();
        Assert.NotNull(backdrop);
        // Exactly one of the portrait and landscape backdrops may be active; Single throws when
        // both or neither are.
        var shown = new[] { backdrop!.portraitBG, backdrop.landscapeBG }.Single(v => v != null && v.activeInHierarchy)!;
        // The backdrop may hold several sprites, and the one with the largest area is taken as the
        // sky that has to fill the view.
        var sky = shown.GetComponentsInChildren<SpriteRenderer>().OrderByDescending(r => r.LocalBounds.width * r.LocalBounds.height).First();
        var b = sky.LocalBounds;
        var at = sky.transform.position;
        var ls = sky.transform.lossyScale;
        // Turns local bounds into world edges by scaling and then moving them. At position 1 with
        // scale 2, bounds of -5 to 5 become -9 to 11.
        float x0 = at.X + b.xMin * ls.X, x1 = at.X + b.xMax * ls.X, y0 = at.Y + b.yMin * ls.Y, y1 = at.Y + b.yMax * ls.Y;
        var cameras = Camera.allCameras.Where(c => c.orthographic && c.Sees(sky.gameObject.layer)).ToList();
        // With no camera the loop below would check nothing and still pass.
        Assert.NotEmpty(cameras);
        foreach (var cam in cameras)
        {
            var c = cam.transform.position;
            // An orthographic size is half the view's height, and the aspect gives the half width.
            // Size 5 in a 540 by 960 window sees 5 up and down and 2.8125 to each side.
            float halfW = cam.orthographicSize * cam.aspect, halfH = cam.orthographicSize;
            Assert.True(x0 <= c.X - halfW && x1 >= c.X + halfW && y0 <= c.Y - halfH && y1 >= c.Y + halfH,
                $"{cam.gameObject.name} sees x {c.X - halfW:0.0}..{c.X + halfW:0.0}, y {c.Y - halfH:0.0}..{c.Y + halfH:0.0}; the sky covers x {x0:0.0}..{x1:0.0}, y {y0:0.0}..{y1:0.0}");
        }
    }

    [Theory]
    [InlineData(1, true)]  // done already
    [InlineData(0, false)] // on-boarding is off
    public void The_tutorial_when_it_is_not_due_goes_on_to_the_lobby(int complete, bool onBoarding)
    {
        // Uses Run directly, because Open would make the tutorial due and wait before returning.
        using var run = new Run(540, 960, complete, onBoarding);
        var host = run.Host;
        host.LoadScene(TutorialScene.Name);
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyScene.Name, 5), "the tutorial scene stayed blank");
        // The lobby must really be usable, not just be the active scene's name.
        Assert.True(host.Find(LobbyScene.OfflineButtonName)!.activeInHierarchy);
        // No tutorial manager may remain once the lobby is open.
        Assert.Null(TutorialManager.instance);
    }
}
