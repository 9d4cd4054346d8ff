/*
 * Checks small components that act on the object they are attached to: a fill bar, a spinner, two
 * text styles and a timed switch-off. Each test adds the component to a fresh object and steps or
 * advances the host so that its start and update code can run, then reads the result from the
 * object. The host must move before results are read, except for SetValue on the fill bar, which
 * acts at once.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Tests.Foundation;

public class WidgetTests
{
    [Theory]
    [InlineData(0.25f, 100f)]
    [InlineData(1.7f, 400f)]
    [InlineData(-1f, 0f)]
    public void A_fill_bar_fills_its_share_of_the_full_width_clamped(float value, float width)
    {
        using var f = new FoundationHost();
        var bar = UiTheme.CreateRect("Bar", f.Host.Find("ScreenCanvas")!.transform, Vector2.Zero, new Vector2(400, 40));
        var fill = bar.gameObject.AddComponent<FillBar>();
        f.Host.Step();
        // The bar empties itself on starting, so its full width of 400 has to be remembered before
        // that for SetValue to scale.
        Assert.Equal(0f, bar.sizeDelta.X);
        fill.SetValue(value);
        // For 0.25 the width is 0.25 * 400 = 100, while 1.7 is held to 1 and -1 to 0. The height
        // never changes.
        Assert.Equal(new Vector2(width, 40), bar.sizeDelta);
    }

    [Fact]
    public void The_spinner_turns_clockwise_at_800_degrees_a_second()
    {
        using var f = new FoundationHost();
        var go = new GameObject("Spinner");
        go.AddComponent<Rotator>();
        f.Host.Step(6); // 0.1 s
        var z = go.transform.localEulerAngles.Z;
        // Clockwise is negative Z: 800 * 0.1 = 80 degrees, so the angle is -80 or 280. Adding 360
        // and taking the remainder turns both into 280.
        Assert.Equal(360f - 80f, (z + 360f) % 360f, 0);
    }

    [Fact]
    public void Header_and_white_text_styles_apply_once_and_remove_themselves()
    {
        using var f = new FoundationHost();
        var header = UiTheme.CreateLabel("Header", f.Host.Find("ScreenCanvas")!.transform, "LEVEL UP");
        header.gameObject.AddComponent<HeaderColorScript>();
        var white = UiTheme.CreateLabel("White", f.Host.Find("ScreenCanvas")!.transform, "Win", colour: Palette.TextDark);
        white.gameObject.AddComponent<WhiteTextScript>();
        f.Host.Step(2);
        // The style component is gone but its shadows and gradient remain, so the look does not
        // depend on it afterwards.
        Assert.Null(header.GetComponent<HeaderColorScript>());
        Assert.Equal(2, header.GetComponents<Shadow>().Length);
        var g = header.GetComponent<VerticalGradient>()!;
        Assert.Equal(162 / 255f, g.top.g, 3);
        Assert.Equal(227 / 255f, g.bottom.g, 3);
        Assert.Null(white.GetComponent<WhiteTextScript>());
        Assert.Equal(Color.white, white.color);
        Assert.Equal(48, white.resizeTextMaxSize);
        Assert.NotNull(white.GetComponent<Outline>());
    }

    [Fact]
    public void A_short_lived_object_switches_itself_off_after_a_second()
    {
        using var f = new FoundationHost();
        var go = new GameObject("Burst");
        go.AddComponent<DisableMe>();
        f.Host.Advance(0.9f);
        Assert.True(go.activeSelf);
        // The total is now 1.1 seconds, just past the one-second life, while the check before it
        // fell just short.
        f.Host.Advance(0.2f);
        Assert.False(go.activeSelf);
    }
}
