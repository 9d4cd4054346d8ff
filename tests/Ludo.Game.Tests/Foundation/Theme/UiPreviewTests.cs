/*
 * Drives the UI preview scene through a headless host, with taps, typing and pointer presses like
 * a player's. LoadPreview registers and opens the scene in a 1080 by 1920 window, and each test
 * then finds controls by name or path and checks their state, text layout or scale. Time moves on
 * just when a test advances the host, so animations can be checked at exact moments.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Previews;

namespace Ludo.Game.Tests.Foundation.Theme;

public class UiPreviewTests
{
    private static HeadlessHost LoadPreview()
    {
        var host = HeadlessHost.Start(1080, 1920);
        // Registration has to come first, because LoadScene finds the scene by this name.
        SceneManager.Register(UiPreviewScene.Name, UiPreviewScene.Build);
        host.LoadScene(UiPreviewScene.Name);
        return host;
    }

    [Fact]
    public void The_preview_shows_each_language_shaped_with_real_glyphs_and_its_controls_work_with_taps()
    {
        using var host = LoadPreview();
        foreach (var (path, rtl) in new[] { ("English/Line", false), ("Arabic/Line", true), ("Hindi/Line", false) })
        {
            var text = host.Control<Text>(path);
            var layout = text.GetLayout(out _);
            Assert.Single(layout.Lines); // fits its row on one line
            Assert.Equal(rtl, layout.IsRightToLeft);
            // No glyph is the font's "missing" box: every script found its font.
            Assert.DoesNotContain(layout.Runs.SelectMany(r => r.Glyphs), g => g.GlyphId == 0);
        }

        host.TapControl("PlayButton");
        Assert.Contains(host.Log, l => l.text == "Play pressed");
        host.TapControl("LockedButton");
        // The tap on the locked button must neither enable it nor log an error; the log is checked
        // at the end.
        Assert.False(host.Control<Button>("LockedButton").interactable);

        var sound = host.Control<Toggle>("SoundToggle");
        Assert.True(sound.isOn);
        host.TapControl("SoundToggle");
        Assert.False(sound.isOn);

        host.TypeInto("NameField", "Player One with a long name");
        // The field keeps the first 16 characters of what is typed, and the sixteenth is the blank
        // after "with".
        Assert.Equal("Player One with ", host.ReadText("NameField"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_themed_button_shrinks_when_pressed_and_springs_back_but_a_greyed_one_does_not_move()
    {
        using var host = LoadPreview();
        var play = host.Find("PlayButton")!;
        var locked = host.Find("LockedButton")!;
        Assert.NotNull(play.GetComponent<ButtonPressedVFX>());

        host.PointerDown(host.ScreenPointOf("PlayButton"));
        Assert.Equal(new Vector3(0.9f), play.transform.localScale);
        host.Advance(0.05f); // the way back waits a tenth of a second
        Assert.Equal(new Vector3(0.9f), play.transform.localScale);
        host.PointerUp(host.ScreenPointOf("PlayButton"));
        // Half a second outlasts both the wait and the spring back, so the scale has settled at 1
        // to three decimals.
        host.Advance(0.5f);
        Assert.Equal(1f, play.transform.localScale.X, 3);

        host.PointerDown(host.ScreenPointOf("LockedButton"));
        Assert.Equal(Vector3.One, locked.transform.localScale);
        host.PointerUp(host.ScreenPointOf("LockedButton"));
    }
}
