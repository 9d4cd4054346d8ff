/*
 * Exercises FileManager's storage: typed records saved as JSON, scrambled text files, and image
 * assets that are downloaded once and then kept on the device. The first two tests use Standalone,
 * which launches the store with no server behind it; the image test runs against
 * StoreServerFixture and waits for the launch sync before asking for anything. Results arrive
 * through callbacks, some inside StartCoroutine and others after more frames, which is why some
 * reads are followed by RunUntil and others are checked straight away.
 */
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Content.Files;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Tests.Content;

public class ContentFileStoreTests
{
    /// <summary>
    /// The record type of these tests; its public fields are what is written to and read from the
    /// JSON.
    /// </summary>
    public sealed class Progress
    {
        public int level;
        public List<string> badges = new();
    }

    /// <summary>A store with its folders set and no content store to sync with.</summary>
    private static (HeadlessHost host, ServiceOverride noStore, FileManager store) Standalone()
    {
        var host = HeadlessHost.Start();
        // The override has to be in place before the launch, because the store begins its sync at
        // its first frame. The Step below runs that frame, and the folder paths can be used after
        // it.
        var noStore = ServiceOverride.Of(() => ContentStoreSettings.BaseUrl, "");
        var store = FileManager.Launch();
        host.Step();
        return (host, noStore, store);
    }

    [Fact]
    public void Records_are_json_of_their_own_type_and_a_broken_one_reads_as_none_without_its_contents_logged()
    {
        var (host, noStore, _) = Standalone();
        using (host)
        using (noStore)
        {
            Assert.True(FileManager.SaveData("progress", new Progress { level = 7, badges = { "first-six" } }));
            var back = FileManager.LoadData<Progress>("progress");
            Assert.Equal(7, back!.level);
            Assert.Equal(new[] { "first-six" }, back.badges);
            Assert.Null(FileManager.LoadData<Progress>("never-saved"));
            Assert.DoesNotContain(host.Errors, e => e.Contains("never-saved", StringComparison.Ordinal)); // a record never saved is no fault

            var file = Path.Combine(host.DataDir, "progress.dat");
            // Broken in two ways: text where a number belongs, and no closing brace. The marker
            // text makes a leak of the record's contents findable in the log.
            File.WriteAllText(file, "{\"level\": \"secret-token-123\"");
            Assert.Null(FileManager.LoadData<Progress>("progress"));
            Assert.Contains(host.Errors, e => e.StartsWith("Failed to deserialize. Reason: ", StringComparison.Ordinal));
            Assert.DoesNotContain(host.Log, l => l.text.Contains("secret-token-123", StringComparison.Ordinal));

            // A type-naming record gets no type of its own choosing: it reads into the known type or not at all.
            File.WriteAllText(file, "{\"$type\": \"System.IO.FileInfo, System.IO\", \"level\": 3}");
            Assert.Equal(3, FileManager.LoadData<Progress>("progress")!.level);

            // A name of its own, so that no file an earlier run left beside the data folder can answer for this one.
            string outside = "outside-" + Guid.NewGuid().ToString("N");
            // A name that climbs out of the data folder makes SaveData return false, and nothing
            // is written beside the folder.
            Assert.False(FileManager.SaveData("../" + outside, new Progress()));
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(host.DataDir)!, outside + ".dat")));
        }
    }

    [Fact]
    public void Scrambled_text_is_read_with_the_key_of_the_setting()
    {
        var (host, noStore, store) = Standalone();
        using (host)
        using (noStore)
        using (ServiceOverride.Of(() => FileManager.SecretKey, "another-key"))
        {
            // Offline is the default and would read the built-in copy. Online, the read finds the
            // file written into the synced folder on the next line.
            store.Offline = false;
            File.WriteAllText(FileManager.baseBalancingPath + "Rules.txt", TextUnscrambler.Scramble("six opens a peg", "another-key"));
            string? text = null;
            store.StartCoroutine(store.GetFileData("", "Rules.txt", true, t => text = t));
            Assert.Equal("six opens a peg", text);
            // The third argument asks for unscrambling; with false the stored text comes back as
            // it is.
            store.StartCoroutine(store.GetFileData("", "Rules.txt", false, t => text = t));
            Assert.NotEqual("six opens a peg", text);

            // A built-in copy that is missing reads as "" after an error line.
            store.StartCoroutine(store.GetFileData("", "Missing.txt", false, t => text = t));
            Assert.Equal("", text);
            Assert.False(store.GetDownloadStatus((FileDownloadCheckPoint)2));
        }
    }

    [Fact]
    public void An_image_asset_comes_from_the_store_once_and_a_missing_one_is_the_placeholder()
    {
        using var f = new StoreServerFixture();
        var placeholder = File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, FileManager.BuiltInImageFolder, FileManager.PlaceholderImage));
        var served = f.Served("Quarto&DeckUnits/android/ver1.0.1/Assets/badge.png");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        // The served badge is a copy of the placeholder's bytes, so both are 128 wide and the
        // texture's name is what tells them apart below.
        File.WriteAllBytes(served, placeholder);
        var store = FileManager.Launch();
        f.RunUntil(() => store.mIsLaunchFileDownloaded, "the sync");

        Texture2D? first = null;
        store.StartCoroutine(store.DownloadImageAsset("badge.png", true, t => first = t));
        f.RunUntil(() => first is not null, "the image asset");
        Assert.Equal("badge.png", first!.name);
        Assert.Equal(128, first.width);
        Assert.True(File.Exists(FileManager.baseAssetPath + "badge.png")); // kept as Base64 text

        // With the served file gone, a second answer can come only from what is already held. It
        // is the same texture object and arrives without another frame.
        File.Delete(served);
        Texture2D? again = null;
        store.StartCoroutine(store.DownloadImageAsset("badge.png", true, t => again = t));
        Assert.Same(first, again);
        // The next run reads the kept copy from the device, though the store no longer has it.
        f.Restart();
        store = FileManager.Launch();
        f.RunUntil(() => store.mIsLaunchFileDownloaded, "the sync");
        again = null;
        store.StartCoroutine(store.DownloadImageAsset("badge.png", true, t => again = t));
        f.RunUntil(() => again is not null, "the kept image asset");
        Assert.Equal(("badge.png", 128), (again!.name, again.width));

        Texture2D? missing = null;
        bool answered = false;
        // The flag records that the callback ran, so a null texture would end the wait and fail
        // the check instead of looking like no answer.
        store.StartCoroutine(store.DownloadImageAsset("none.png", false, t => (missing, answered) = (t, true)));
        f.RunUntil(() => answered, "the missing asset");
        Assert.Equal(FileManager.PlaceholderImage, missing!.name);
        Assert.Equal(128, missing.width);
    }
}
