/*
 * Checks how canvases, layouts and the camera adapt to window shape, safe area and orientation.
 * Most tests create their canvases in the host's build callback, then step frames so that the
 * components can react to the window. Resize, Screen.orientation and a replaced device sensor
 * provide the changes. Screen and the orientation event are static, so tests that subscribe to the
 * event also unsubscribe in a finally block.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Tests.Foundation;

public class ScreenFittingTests
{
    /// <summary>
    /// Gives one canvas per scaling component, so both rules can be compared under the same window.
    /// It returns the scalers, whose match value is 0 for scaling by width and 1 for scaling by
    /// height.
    /// </summary>
    private static (CanvasScaler plain, CanvasScaler both) Canvases()
    {
        var a = UiTheme.CreateCanvas("PlainCanvas");
        a.gameObject.AddComponent<CanvasScaleHandler>();
        var b = UiTheme.CreateCanvas("TurningCanvas");
        b.gameObject.AddComponent<LandscapePotraitCanvasScaleHandler>();
        return (a.GetComponent<CanvasScaler>()!, b.GetComponent<CanvasScaler>()!);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 0.6f)] // exactly 16:9: by the height, portrait "wide"
    [InlineData(1080, 2340, 0f, 0f)] // taller: by the width, portrait "narrow"
    [InlineData(540, 960, 1f, 0.6f)]
    [InlineData(1920, 1080, 1f, 0f)] // landscape: always the landscape "wide" value
    [InlineData(2400, 1080, 1f, 0f)]
    public void Canvases_choose_how_they_scale_from_the_windows_shape(int w, int h, float plainMatch, float turningMatch)
    {
        CanvasScaler? plain = null, both = null;
        // The callback fills both variables while the host is being built, which is why they are
        // declared nullable and outside it.
        using var f = new FoundationHost(w, h, build: _ => (plain, both) = Canvases());
        f.Host.Step(2);
        Assert.Equal(plainMatch, plain!.matchWidthOrHeight);
        Assert.Equal(turningMatch, both!.matchWidthOrHeight);
    }

    [Fact]
    public void Turning_the_window_refits_the_canvases_on_the_next_frame()
    {
        CanvasScaler? plain = null, both = null;
        using var f = new FoundationHost(1080, 2340, build: _ => (plain, both) = Canvases());
        f.Host.Step();
        Assert.Equal((0f, 0f), (plain!.matchWidthOrHeight, both!.matchWidthOrHeight));
        // The window goes from tall portrait to landscape, so the plain canvas switches from width
        // to height, while the turning one keeps 0 and only its screenType shows the change.
        f.Host.Resize(2340, 1080);
        f.Host.Step();
        Assert.Equal(ScreenType.Landscape, both.GetComponent<LandscapePotraitCanvasScaleHandler>()!.screenType);
        Assert.Equal((1f, 0f), (plain.matchWidthOrHeight, both.matchWidthOrHeight));
        f.Host.Resize(1080, 1920);
        f.Host.Step();
        Assert.Equal((1f, 0.6f), (plain.matchWidthOrHeight, both.matchWidthOrHeight));
    }

    [Theory]
    [InlineData("DEV", true)]
    [InlineData("QA", true)]
    [InlineData("LIVE", false)]
    public void The_A_key_refits_only_in_builds_that_players_do_not_get(string build, bool refits)
    {
        CanvasScaler? both = null;
        using var f = new FoundationHost(build: _ => both = Canvases().both);
        // Declared after the host, so it is disposed first and the override ends while the host
        // still exists.
        using var buildType = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of(build));
        f.Host.Step();
        // No rule gives 0.3, so finding it after the key press means that no refit ran. A refit in
        // this 16:9 portrait window gives 0.6.
        both!.matchWidthOrHeight = 0.3f;
        f.Host.PressKey(KeyCode.A);
        Assert.Equal(refits ? 0.6f : 0.3f, both.matchWidthOrHeight);
    }

    /// <summary>
    /// The last four numbers are the expected left, bottom, right and top in pixels. For 1000 by
    /// 2100 the ratio is 2.1, above 2, so the box is 1000 by 2000 with (2100 - 2000) / 2 = 50 left
    /// over at each end. At 1080 by 2000 the ratio is about 1.85, so the safe area from 90 to 1910
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(1000, 2100, 0f, 50f, 1000f, 2050f)] // taller than 1:2: a centred 1:2 box, notch ignored
    [InlineData(1080, 2000, 0f, 90f, 1080f, 1910f)] // otherwise the safe area
    [InlineData(1920, 1080, 80f, 0f, 1840f, 1080f)]
    public void A_safe_canvas_fits_the_safe_area_or_a_centred_box_on_very_tall_screens(int w, int h,
        float x0, float y0, float x1, float y1)
    {
        Canvas? canvas = null;
        using var f = new FoundationHost(w, h, build: _ => canvas = UiTheme.CreateCanvas("Fitted"));
        // Landscape windows lose 80 pixels at the left and right, portrait ones 90 at the bottom
        // and top.
        Screen.SimulateSafeArea(w > h ? new Rect(80, 0, w - 160, h) : new Rect(0, 90, w, h - 180));
        var fit = canvas!.gameObject.AddComponent<CanvasPropertyOverrider>();
        fit.additionalSortingOrder = 3;
        fit.UpdateCanvasProperty(10);
        var rt = canvas.rectTransform;
        // Anchors are fractions of the window, so pixels are divided by its size: 50 / 2100 is
        // about 0.0238.
        Assert.Equal(x0 / w, rt.anchorMin.X, 4);
        Assert.Equal(y0 / h, rt.anchorMin.Y, 4);
        Assert.Equal(x1 / w, rt.anchorMax.X, 4);
        Assert.Equal(y1 / h, rt.anchorMax.Y, 4);
        // The drawing order is the argument plus the canvas's own addition: 10 + 3.
        Assert.Equal(13, canvas.sortingOrder);

        // What the canvas holds lands inside that area on screen.
        var child = UiTheme.CreateRect("Corner", canvas.transform, Vector2.Zero, new Vector2(10, 10));
        // Pins the child to the bottom left corner of its parent, so its place on screen shows
        // where the fitted area begins.
        child.anchorMin = child.anchorMax = Vector2.Zero;
        f.Host.Step();
        var p = ScreenPoints.Of(child.gameObject)!.Value;
        Assert.InRange(p.X, x0 - 1, x0 + 40);
        // Screen points count Y from the top while anchors count from the bottom, hence the flip.
        // The 40 pixels of slack allow for the child's size and the canvas scale.
        Assert.InRange(h - p.Y, y0 - 1, y0 + 40);
    }

    [Fact]
    public void A_canvas_that_is_not_safe_keeps_its_anchors_but_gets_its_drawing_order()
    {
        Canvas? canvas = null;
        using var f = new FoundationHost(build: _ => canvas = UiTheme.CreateCanvas("Free"));
        Screen.SimulateSafeArea(new Rect(0, 90, 1080, 1740));
        // Both anchors are kept as a pair to show that the safe area set above has no effect once
        // isSafeCanvas is false.
        var before = (canvas!.rectTransform.anchorMin, canvas.rectTransform.anchorMax);
        var fit = canvas.gameObject.AddComponent<CanvasPropertyOverrider>();
        fit.isSafeCanvas = false;
        fit.UpdateCanvasProperty(5);
        Assert.Equal(before, (canvas.rectTransform.anchorMin, canvas.rectTransform.anchorMax));
        Assert.Equal(5, canvas.sortingOrder);
    }

    [Fact]
    public void The_orientation_event_switches_the_reference_resolution_of_enabled_canvases_only()
    {
        Canvas? canvas = null;
        using var f = new FoundationHost(build: _ =>
        {
            canvas = UiTheme.CreateCanvas("Switching");
            canvas.gameObject.AddComponent<CanvasOrientionHandler>();
        });
        var scaler = canvas!.GetComponent<CanvasScaler>()!;
        // The orientation is set before the event is raised because the handler looks at
        // Screen.orientation as well as the event's argument.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Landscape);
        Assert.Equal(new Vector2(1920, 1080), scaler.referenceResolution);

        // Landscape-right gets the portrait reference, whatever the event says.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Landscape);
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);

        // The event would otherwise set 1920 by 1080 again; the portrait reference staying in
        // place shows that a disabled handler does not react.
        canvas.GetComponent<CanvasOrientionHandler>()!.enabled = false;
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        UIOrientationHandler.OnOrientaionChanged(ScreenType.Landscape);
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
    }

    [Fact]
    public void The_portrait_lock_turns_a_window_turned_to_landscape_back_to_portrait_and_tells_the_canvases()
    {
        using var f = new FoundationHost(540, 960);
        // As a match's board turned to landscape leaves it.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((960, 540), (Screen.width, Screen.height));
        var told = new List<ScreenType>();
        void Listen(ScreenType t) => told.Add(t);
        UIOrientationHandler.onOrientaionChanged += Listen;
        try
        {
            // Adding the component is enough: within one frame it turns the window back, raises
            // the event once and switches off rotation to landscape left.
            new GameObject("Lock").AddComponent<TempOrientaionHandler>();
            f.Host.Step();
            Assert.Equal(new[] { ScreenType.Potrait }, told);
            Assert.Equal((540, 960), (Screen.width, Screen.height));
            Assert.False(Screen.autorotateToLandscapeLeft);
        }
        finally
        {
            // Runs even when an assertion throws, so the listener does not stay on the static
            // event.
            UIOrientationHandler.onOrientaionChanged -= Listen;
        }
    }

    [Fact]
    public void A_window_opened_wide_stays_wide_whatever_orientation_a_scene_asks_for()
    {
        using var f = new FoundationHost(960, 540);
        var told = new List<ScreenType>();
        void Listen(ScreenType t) => told.Add(t);
        UIOrientationHandler.onOrientaionChanged += Listen;
        try
        {
            // Calls the lock directly, without the component. The window was opened at 960 by 540,
            // and that shape outranks the request for portrait.
            TempOrientaionHandler.LockPortrait();
            Assert.Equal((960, 540), (Screen.width, Screen.height));
            // Asks for both orientations in turn, since neither may swap width and height here.
            // Setting Screen.orientation does not raise the event, so the list still holds one
            // entry.
            Screen.orientation = ScreenOrientation.LandscapeLeft;
            Screen.orientation = ScreenOrientation.Portrait;
            Assert.Equal((960, 540), (Screen.width, Screen.height));
            // The canvases are told all the same.
            Assert.Equal(new[] { ScreenType.Potrait }, told);
        }
        finally
        {
            UIOrientationHandler.onOrientaionChanged -= Listen;
        }
    }

    [Fact]
    public void The_device_follower_swaps_layouts_and_ignores_face_up_until_the_device_turns_again()
    {
        var device = DeviceOrientation.Portrait;
        using var f = new FoundationHost();
        // The lambda reads the local variable on each call, so assigning device is all it takes to
        // turn the simulated device.
        using var sensor = ServiceOverride.Of(() => OrientationHandler.DeviceOrientationSource, () => device);
        var portrait = new GameObject("PortraitLayout");
        var landscape = new GameObject("LandscapeLayout");
        landscape.SetActive(false);
        var follower = new GameObject("Follower").AddComponent<OrientationHandler>();
        follower.portrait = portrait;
        follower.landscape = landscape;
        // Lets the follower take in the starting portrait position before the first turn.
        f.Host.Step();

        device = DeviceOrientation.LandscapeLeft;
        f.Host.Step();
        Assert.True(landscape.activeSelf);
        Assert.False(portrait.activeSelf);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.True(Screen.width > Screen.height);

        // Face up says nothing about portrait or landscape, so the layout in use must stay.
        device = DeviceOrientation.FaceUp;
        f.Host.Step();
        Assert.True(landscape.activeSelf);
        portrait.SetActive(true); // someone else changed the layout meanwhile
        // The same orientation as was last applied, but the follower last saw FaceUp. It therefore
        // applies the landscape layout again and hides the portrait one switched on above.
        device = DeviceOrientation.LandscapeLeft;
        f.Host.Step();
        Assert.False(portrait.activeSelf, "the return from face up counts as a change and is applied again");
    }

    [Fact]
    public void A_camera_narrower_than_the_layout_sees_wider_and_goes_back_when_the_window_widens()
    {
        Camera? cam = null;
        using var f = new FoundationHost(1080, 2340, build: _ =>
        {
            var go = new GameObject("Main Camera");
            cam = go.AddComponent<Camera>();
            var fit = go.AddComponent<CameraAspectHandler>();
            // The view size meant for a window of 1080 by 1920; narrower windows are scaled up
            // from it.
            fit.defaultViewSize = 5;
        });
        f.Host.Step();
        // The layout's aspect divided by the window's, times the default size: 0.5625 / 0.4615 is
        // about 1.219, giving about 6.09. At 1080 by 1920 the ratio is 1 and the size returns to
        // 5.
        float expected = 1080f / 1920f / (1080f / 2340f) * 5f;
        Assert.Equal(expected, cam!.orthographicSize, 3);
        f.Host.Resize(1080, 1920);
        f.Host.Step();
        Assert.Equal(5f, cam.orthographicSize, 3);
    }
}
