using System.Numerics;

namespace Ludo.Engine.Tests.UI;

public class CanvasScalingTests
{
    [Theory]
    // portrait reference on a window of the same shape, half the size
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f, 1080, 1920)]
    // a taller phone matched by the width: the canvas grows taller
    [InlineData(1080, 2340, 1080, 1920, 0f, 1f, 1080, 2340)]
    // the same phone matched by the height: the canvas grows wider than tall content allows
    [InlineData(1080, 2340, 1080, 1920, 1f, 2340f / 1920f, 886.1539f, 1920)]
    // landscape reference on a landscape window matched by the height
    [InlineData(1280, 720, 1920, 1080, 1f, 2f / 3f, 1920, 1080)]
    // halfway between width and height: the geometric mean of the two scales
    [InlineData(1920, 1080, 1080, 1920, 0.5f, 1.0f, 1920, 1080)]
    public void A_canvas_scales_its_reference_resolution_to_the_window(int w, int h, float refW, float refH, float match,
        float scale, float canvasW, float canvasH)
    {
        using var host = HeadlessHost.Start(w, h);
        var canvas = UIFixture.MakeCanvas(reference: new Vector2(refW, refH), match: match);
        host.Step();
        Assert.Equal(scale, canvas.scaleFactor, 3);
        var size = canvas.rectTransform.rect.Size;
        Assert.Equal(canvasW, size.X, 1);
        Assert.Equal(canvasH, size.Y, 1);
    }

    [Fact]
    public void A_canvas_fitted_to_the_safe_area_keeps_its_controls_out_of_the_notch_and_follows_a_turned_window()
    {
        // A 1080 x 2340 phone with a 120-pixel notch at the top and a 60-pixel bar at the bottom.
        using var host = HeadlessHost.Start(1080, 2340);
        Screen.SimulateSafeArea(new Rect(0, 60, 1080, 2340 - 180));
        var canvas = UIFixture.MakeCanvas();
        canvas.FitToSafeArea();
        var top = UIFixture.MakeRect("TopBar", canvas.transform, Vector2.Zero, new Vector2(0, 100));
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.pivot = new Vector2(0.5f, 1);
        var bottom = UIFixture.MakeRect("BottomBar", canvas.transform, Vector2.Zero, new Vector2(0, 100));
        bottom.anchorMin = new Vector2(0, 0);
        bottom.anchorMax = new Vector2(1, 0);
        bottom.pivot = new Vector2(0.5f, 0);
        host.Step();

        Assert.Equal(new Vector2(1080, 2160), canvas.rectTransform.rect.Size);
        var topRect = RectTransformUtility.ScreenRect(top);
        Assert.Equal(120f, topRect.yMin, 2);
        Assert.Equal(220f, topRect.yMax, 2);
        Assert.Equal(1080f, topRect.width, 2);
        var bottomRect = RectTransformUtility.ScreenRect(bottom);
        Assert.Equal(2340f - 60f, bottomRect.yMax, 2);
        Assert.Equal(new Vector2(540, 2340 - 60 - 50), host.ScreenPointOf("BottomBar"));

        // Turned to landscape with a safe area inset at the left: the canvas scales by its width (match 0)
        // and the bar follows the new safe area.
        host.Resize(2340, 1080);
        Screen.SimulateSafeArea(new Rect(120, 0, 2340 - 120, 1080));
        canvas.FitToSafeArea();
        host.Step();
        Assert.Equal(2340f / 1080f, canvas.scaleFactor, 3);
        topRect = RectTransformUtility.ScreenRect(top);
        Assert.Equal(120f, topRect.xMin, 1);
        Assert.Equal(2340f, topRect.xMax, 1);
        Assert.Equal(0f, topRect.yMin, 1);
        Assert.Equal(100f * 2340f / 1080f, topRect.height, 1);
    }

    [Theory]
    [InlineData(1080, 2400, 0.5f, 1f)]        // a tall phone: by the width, not the mean, so the canvas keeps 1080 across
    [InlineData(540, 960, 0.5f, 0.5f)]        // the reference's own shape: unchanged
    [InlineData(960, 540, 0.5f, 0.5f)]        // wider than the reference: unchanged, the mean of the two scales
    [InlineData(1080, 2400, 1f, 1f)]          // matched by the height the canvas would be narrower than 1080
    public void A_canvas_that_keeps_the_reference_width_is_never_narrower_than_it(int w, int h, float match, float scale)
    {
        using var host = HeadlessHost.Start(w, h);
        var canvas = UIFixture.MakeCanvas(match: match);
        canvas.GetComponent<CanvasScaler>()!.keepReferenceWidth = true;
        host.Step();
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.True(canvas.rectTransform.rect.width >= 1080 - 0.5f);
    }

    [Theory]
    [InlineData(540, 960, 1f)]               // the reference's shape: nothing to do
    [InlineData(960, 540, 1080f / 1920f)]    // a portrait screen in a wide window shrinks until its height fits
    [InlineData(1080, 2400, 0.8944f)]        // a tall phone: the mean-matched canvas is narrower than 1080, so it shrinks to fit across
    [InlineData(1280, 720, 1080f / 1920f)]
    public void A_screen_fitted_to_its_reference_keeps_all_of_it_in_view_centred_and_its_edges_at_the_windows(int w, int h, float fit)
    {
        using var host = HeadlessHost.Start(w, h);
        var canvas = UIFixture.MakeCanvas(match: 0.5f);
        var screen = UIFixture.MakeRect("Screen", canvas.transform, Vector2.Zero, Vector2.Zero);
        screen.gameObject.AddComponent<FitToReference>();
        // A panel of the whole reference height, centred, and a bar along the screen's top edge.
        var panel = UIFixture.MakeRect("Panel", screen, Vector2.Zero, new Vector2(900, 1920));
        var bar = UIFixture.MakeRect("Bar", screen, Vector2.Zero, new Vector2(0, 100));
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = Vector2.One;
        bar.pivot = new Vector2(0.5f, 1);
        host.Step();

        Assert.Equal(fit, screen.GetComponent<FitToReference>()!.fitScale, 3);
        var p = RectTransformUtility.ScreenRect(panel);
        Assert.InRange(p.yMin, -0.5f, h);
        Assert.InRange(p.yMax, 0, h + 0.5f);
        Assert.InRange(p.xMin, -0.5f, w);
        Assert.Equal(w / 2f, p.center.X, 1);
        Assert.Equal(h / 2f, p.center.Y, 1);
        var b = RectTransformUtility.ScreenRect(bar);
        Assert.Equal((0f, 0f, (float)w), (MathF.Round(b.xMin, 1), MathF.Round(b.yMin, 1), MathF.Round(b.xMax, 1)));

        // A tap on the panel lands on it, the shrink included.
        panel.gameObject.AddComponent<Image>();
        var clicks = new List<string>();
        panel.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("panel"));
        host.Tap(new Vector2(p.center.X, p.yMin + 5));
        Assert.Equal(new[] { "panel" }, clicks);

        // Turned to the other shape, it fits again on the next frame.
        host.Resize(h, w);
        host.Step();
        p = RectTransformUtility.ScreenRect(panel);
        Assert.True(p.yMin >= -0.5f && p.yMax <= w + 0.5f && p.xMin >= -0.5f && p.xMax <= h + 0.5f);
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void A_screen_kept_together_is_one_column_of_the_references_shape_in_a_wide_window(int w, int h)
    {
        using var host = HeadlessHost.Start(w, h);
        var canvas = UIFixture.MakeCanvas(match: 0.5f);
        var screen = UIFixture.MakeRect("Screen", canvas.transform, Vector2.Zero, Vector2.Zero);
        var fit = screen.gameObject.AddComponent<FitToReference>();
        fit.keepTogether = true;
        var bar = UIFixture.MakeRect("Bar", screen, Vector2.Zero, new Vector2(0, 100));
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = Vector2.One;
        bar.pivot = new Vector2(0.5f, 1);
        host.Step();

        // The top bar spans the column, as wide as the reference's shape allows at the window's height, in the middle.
        float column = MathF.Min(w, h * 1080f / 1920f);
        var b = RectTransformUtility.ScreenRect(bar);
        Assert.Equal(column, b.width, 0);
        Assert.Equal(w / 2f, b.center.X, 0);
        Assert.Equal(0f, b.yMin, 0);
    }
}
