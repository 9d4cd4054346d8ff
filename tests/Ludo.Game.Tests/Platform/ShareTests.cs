/*
 * Checks sharing at two levels: the clipboard service by itself, and the toast that tells the
 * player what a share did. A service copies the text, saves a picture if there is one and raises
 * Shared with a ShareNotification. ShareServices passes on the notifications of the service
 * currently set, and the toast's wording follows from them. That current service is static, so the
 * toast tests keep the old one and put it back in a finally block.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Tests.Platform;

public class ShareTests
{
    [Fact]
    public void Sharing_copies_the_message_saves_the_picture_and_tells_the_toast()
    {
        using var host = HeadlessHost.Start();
        var share = new ClipboardShareService();
        var told = new List<ShareNotification>();
        share.Shared += told.Add;

        // Unequal sides show a swapped width and height, and the red pixel shows that the content
        // survives being saved and decoded.
        var picture = new Texture2D(16, 9);
        picture.SetPixel(3, 4, new Color(1, 0, 0, 1));
        share.Share("I just won! ludo://play", picture);
        share.Share("Text only");

        // The clipboard holds one text, so the second share has replaced the first, while both
        // notifications are kept in told.
        Assert.Equal("Text only", host.Clipboard.GetText());
        Assert.Equal(2, told.Count);
        Assert.Equal("I just won! ludo://play", told[0].Message);
        Assert.Null(told[1].PicturePath);

        var path = told[0].PicturePath!;
        Assert.StartsWith(Path.Combine(Application.persistentDataPath, "shared"), path);
        var saved = Texture2D.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((16, 9), (saved.width, saved.height));
        Assert.Equal(1f, saved.GetPixel(3, 4).r);
    }
}

public class ShareToastTests
{
    [Theory]
    [InlineData(false, false, "Copied to the clipboard.")]
    [InlineData(true, false, "Copied to the clipboard. Picture saved to {path}")]
    [InlineData(true, true, "Copied to the clipboard. The picture could not be saved.")]
    public void A_share_shows_a_toast_that_says_what_was_done_and_where(bool withPicture, bool folderBlocked, string expected)
    {
        // Read before the host is built, so the finally block restores what was in use before this
        // test.
        var old = ShareServices.Current;
        using var f = new Ludo.Game.Tests.Foundation.FoundationHost();
        try
        {
            ShareServices.Current = new ClipboardShareService();
            var told = new List<ShareNotification>();
            ShareServices.Shared += told.Add;
            // A file where the pictures' folder should be: the picture cannot be saved.
            if (folderBlocked) File.WriteAllText(Path.Combine(Application.persistentDataPath, "shared"), "");

            ShareServices.Current.Share("I just won! ludo://play", withPicture ? new Texture2D(8, 8) : null);
            // Removed right after the share under test: the event is static and would keep the
            // list alive, and the later share must not be added to it.
            ShareServices.Shared -= told.Add;

            var shared = Assert.Single(told);
            Assert.Equal("I just won! ludo://play", f.Host.Clipboard.GetText());
            var toast = f.Toast;
            Assert.True(toast.toastPill!.gameObject.activeSelf);
            // Without a picture path the replacement is null, which is harmless because the texts
            // for those rows contain no {path}.
            Assert.Equal(expected.Replace("{path}", shared.PicturePath, StringComparison.Ordinal), toast.toastText!.text);
            if (shared.PicturePath is { } path)
            {
                Assert.True(File.Exists(path));
                Assert.Contains(Path.Combine(Application.persistentDataPath, "shared"), toast.toastText.text);
            }
            // The whole message is readable: it fits the pill and no word of it (the path included) is cut.
            f.Host.Step();
            var layout = toast.toastText.GetLayout(out float scale);
            Assert.False(layout.CutWords, layout.Describe());
            // The layout's height is in scaled units, so the label's height is multiplied by the
            // same scale; the 1 allows for rounding.
            Assert.True(layout.Height <= toast.toastText.rectTransform.rect.height * scale + 1, layout.Describe());

            // The toast goes after its time, and the next share gets a toast of its own.
            f.Host.Advance(ShowToast.SlotSeconds + 0.1f);
            Assert.False(toast.toastPill.gameObject.activeSelf);
            ShareServices.Current.Share("again");
            Assert.Equal("Copied to the clipboard.", toast.toastText.text);
        }
        finally
        {
            ShareServices.Current = old;
        }
    }

    [Fact]
    public void The_toast_follows_whichever_share_sheet_is_in_use()
    {
        var old = ShareServices.Current;
        using var f = new Ludo.Game.Tests.Foundation.FoundationHost();
        try
        {
            var first = new ClipboardShareService();
            ShareServices.Current = first;
            // Setting a second service must also detach the first one: its share shows no toast,
            // while a share through the new service shows that service's own text.
            ShareServices.Current = new Ludo.Game.Tests.Offline.OfflineHost.RecordingShare();
            first.Share("from the sheet no longer in use");
            Assert.False(f.Toast.toastPill!.gameObject.activeSelf);
            ShareServices.Current.Share("shared elsewhere");
            Assert.Equal("Shared.", f.Toast.toastText!.text);
        }
        finally
        {
            ShareServices.Current = old;
        }
    }
}
