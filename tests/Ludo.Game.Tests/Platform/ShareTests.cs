using Ludo.Engine;
using Ludo.Game.Platform;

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

        var picture = new Texture2D(16, 9);
        picture.SetPixel(3, 4, new Color(1, 0, 0, 1));
        share.Share("I just won! ludo://play", picture);
        share.Share("Text only");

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
