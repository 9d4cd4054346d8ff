/*
 * Checks how the pictures behind PopUpManager.ImageUrlLinks are fetched, decoded and kept as
 * ShareImage files in the data directory. LoopbackFiles serves the bytes over a local address and
 * counts the requests per path, so a cache hit shows as a count that does not rise. FoundationHost
 * runs the popups against a temporary data directory that outlives a restart, and each test
 * deletes it at the end.
 */
using Ludo.Engine;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Tests.Foundation;

public class SharePictureTests
{
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h, "picture");
        // One red pixel gives the picture a content that can be recognised after a round trip
        // through the disk.
        t.SetPixel(1, 1, new Color(1, 0, 0, 1));
        return t.EncodeToPNG();
    }

    [Fact]
    public void Pictures_that_decode_are_kept_on_disk_and_read_from_there_next_run_others_are_never_cached()
    {
        byte[] good = Png(12, 8);
        // Starts like a PNG but is not one: the request accepts it, decoding does not.
        byte[] fake = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5];
        using var site = new LoopbackFiles(new()
        {
            ["/good.png"] = (200, good),
            ["/fake.png"] = (200, fake),
            ["/broken.png"] = (500, "server broke"u8.ToArray()),
        });
        var links = new[] { site.Url + "/good.png", site.Url + "/fake.png", site.Url + "/broken.png" };
        void SetLinks(Transform _) => PopUpManager.Instance!.ImageUrlLinks = links;

        var dataDir = Directory.CreateTempSubdirectory("ludo-share-").FullName;
        try
        {
            // The host is disposed at the end of this block, before the finally part deletes the
            // directory it works in.
            using (var f = new FoundationHost(dataDir: dataDir, build: SetLinks))
            {
                var p = f.Popups;
                Assert.Null(p.GetRandomShareImage());
                // A counted request says only that the server was reached, so the wait also asks
                // for the decoded picture and two logged errors.
                Assert.True(f.Host.RunUntil(() => site.HitsOf("/broken.png") == 1 && site.HitsOf("/fake.png") == 1 && p.shareImages.Count == 1
                                                   && f.Host.Errors.Count() >= 2));
                Assert.Equal((12, 8), (p.shareImages[0].width, p.shareImages[0].height));
                Assert.Same(p.shareImages[0], p.GetRandomShareImage());
                // The number in the file name is the position of the link: good is 0, fake is 1
                // and broken is 2. The bytes are stored as they were received, whatever the
                // extension says.
                Assert.Equal(good, File.ReadAllBytes(Path.Combine(dataDir, "ShareImage0.jpg")));
                Assert.False(File.Exists(Path.Combine(dataDir, "ShareImage1.jpg")));
                Assert.False(File.Exists(Path.Combine(dataDir, "ShareImage2.jpg")));
                Assert.Contains(f.Host.Errors, e => e.Contains("ShareImage1") && e.Contains("not a picture"));

                f.Host.Restart();
                f.Load(SetLinks);
                // The two failures left no file, so the second run asks for them again, while the
                // good picture stays at one request.
                Assert.True(f.Host.RunUntil(() => site.HitsOf("/fake.png") == 2 && site.HitsOf("/broken.png") == 2));
                // A few more frames give a late request or a second picture the chance to show up
                // before the counts are read.
                f.Host.Step(3);
                Assert.Equal(1, site.HitsOf("/good.png"));
                var cached = Assert.Single(PopUpManager.Instance!.shareImages);
                Assert.Equal(1f, cached.GetPixel(1, 1).r);
            }
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void A_damaged_cached_picture_is_fetched_again()
    {
        using var site = new LoopbackFiles(new() { ["/good.png"] = (200, Png(4, 4)) });
        var dataDir = Directory.CreateTempSubdirectory("ludo-share-").FullName;
        try
        {
            // The file exists under the right name but does not decode, so its mere presence must
            // not count as a cache hit.
            File.WriteAllText(Path.Combine(dataDir, "ShareImage0.jpg"), "half a picture");
            using var f = new FoundationHost(dataDir: dataDir, build: _ => PopUpManager.Instance!.ImageUrlLinks = new[] { site.Url + "/good.png" });
            Assert.True(f.Host.RunUntil(() => f.Popups.shareImages.Count == 1));
            Assert.Equal(1, site.HitsOf("/good.png"));
            // The download has to replace the damaged file too, or the next run would meet the
            // same bytes again.
            Assert.NotNull(Texture2D.Decode(File.ReadAllBytes(Path.Combine(dataDir, "ShareImage0.jpg"))));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
