/*
 * Checks the toast, a short message that holds a three-second slot during which further messages
 * are dropped. Each test builds a FoundationHost, shows a toast directly or through a control, and
 * advances the host's clock to look at the slot before and after it ends. The slot's state is read
 * from mToastString, which holds the current message and is null once the slot is free.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Tests.Foundation;

public class ToastTests
{
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(2.9f, false)]
    [InlineData(3.05f, true)]
    public void A_second_toast_within_the_three_second_slot_is_dropped_and_one_after_it_is_shown(float after, bool shown)
    {
        using var f = new FoundationHost();
        f.Toast.ShowToastOnUiThread("First");
        // At 2.9 seconds the first toast still holds the slot, so "Second" is lost and not queued;
        // at 3.05 the slot is free and takes it.
        f.Host.Advance(after);
        f.Toast.ShowToastOnUiThread("Second");
        Assert.Equal(shown ? "Second" : "First", f.Toast.mToastString);
        Assert.Equal(shown ? "Second" : "First", f.Toast.toastText!.text);
    }

    [Fact]
    public void The_slot_is_freed_after_three_seconds_even_when_the_toast_could_not_be_drawn()
    {
        using var f = new FoundationHost();
        var toast = f.Toast;
        toast.toastPill = null; // nothing to draw into
        toast.ShowToastOnUiThread("Lost");
        // The slot is taken even though there is no pill to draw the message in.
        Assert.Equal("Lost", toast.mToastString);
        f.Host.Advance(3.05f);
        Assert.Null(toast.mToastString);
        toast.ShowToastOnUiThread("Next");
        Assert.Equal("Next", toast.mToastString);
    }

    [Fact]
    public void A_shown_toast_fades_away_on_its_own()
    {
        using var f = new FoundationHost();
        f.Toast.ShowToastOnUiThread("Hello");
        f.Host.Advance(1f);
        Assert.True(f.Toast.toastPill!.gameObject.activeSelf);
        Assert.Equal(1f, f.Toast.toastText!.color.a, 3);
        // This brings the total to three seconds, by which time the pill's object is switched off,
        // not merely transparent.
        f.Host.Advance(2f);
        Assert.False(f.Toast.toastPill.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("LUDO-4821")]
    [InlineData("")]
    public void Copying_a_field_puts_its_text_on_the_clipboard_and_says_so(string text)
    {
        using var f = new FoundationHost(build: canvas =>
            UiTheme.CreateInputField("CodeField", canvas, "Code", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 120)));
        var field = f.Host.Control<InputField>("CodeField");
        field.text = text;
        // The old content makes the empty case meaningful: copying an empty field must overwrite
        // the clipboard, not leave it alone.
        f.Host.Clipboard.SetText("old");
        f.Toast.ToAndroidClipBoard(field);
        Assert.Equal(text, f.Host.Clipboard.GetText());
        Assert.Equal("Copied to clipboard: " + text, f.Toast.mToastString);
    }

    [Fact]
    public void The_warning_toast_button_shows_its_fixed_text()
    {
        using var f = new FoundationHost();
        new GameObject("Warn").AddComponent<HandleToast>().OnClickShowToast();
        Assert.Equal("You cannot go back  at this stage!", f.Toast.mToastString);
    }
}
