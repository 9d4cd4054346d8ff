/*
 * Loads one bundle URL through Caching from a running TestServer and tells by the name inside the
 * bundle which copy came back. WriteBundle puts a zip in the server's content folder, and Load
 * turns the callback download into a blocking call. Each step of the test relies on the cache
 * state left by the one before, so their order matters.
 */
using System.IO.Compression;
using Ludo.Engine;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

[Collection(MainThreadCollection.Name)]
public sealed class BundleCacheTests
{
    private static void WriteBundle(string path, string name)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode throws when the file exists, so a bundle must be deleted before it is
        // written again.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var s = new StreamWriter(zip.CreateEntry("index.json").Open());
        s.Write($$"""{ "name": "{{name}}", "objects": [ { "name": "Root" } ] }""");
    }

    private static (AssetBundle? bundle, WebRequest? request) Load(string url, uint version)
    {
        bool done = false;
        (AssetBundle?, WebRequest?) got = default;
        // The result is stored before done is set, so the wait below cannot end without it.
        Caching.LoadFromCacheOrDownload(url, version, (b, r) => { got = (b, r); done = true; });
        Pump.Until(() => done, "the bundle");
        return got;
    }

    [Fact]
    public async Task A_bundle_version_is_downloaded_once_then_loaded_from_the_cache_until_cleared()
    {
        await using var server = await TestServer.StartAsync();
        var cache = Path.Combine(server.Root, "cache");
        Caching.Folder = cache;
        try
        {
            WriteBundle(Path.Combine(server.ContentDir, "Assetbundles", "dice d1.bundle"), "dice-v1");
            var url = server.Url + "/content/Assetbundles/dice%20d1.bundle";

            var (first, req1) = Load(url, 1);
            Assert.Equal("dice-v1", first!.name);
            Assert.False(req1!.fromCache);
            first.Unload(true);
            Assert.True(Caching.IsVersionCached(url, 1));

            // The server's copy changes, but version 1 is already here.
            File.Delete(Path.Combine(server.ContentDir, "Assetbundles", "dice d1.bundle"));
            WriteBundle(Path.Combine(server.ContentDir, "Assetbundles", "dice d1.bundle"), "dice-v2");
            // The server's file now says dice-v2, so dice-v1 can only come from the cache.
            var (again, req2) = Load(url, 1);
            Assert.True(req2!.fromCache);
            Assert.Equal("dice-v1", again!.name);
            again.Unload(true);

            var (newer, req3) = Load(url, 2);
            Assert.False(req3!.fromCache);
            Assert.Equal("dice-v2", newer!.name);
            newer.Unload(true);
            Assert.False(Caching.IsVersionCached(url, 1)); // the older version made room

            Assert.True(Caching.ClearCache());
            Assert.False(Caching.IsVersionCached(url, 2));

            // A failed download still calls back, with a null bundle and the request that holds
            // the status.
            var (missing, req4) = Load(server.Url + "/content/Assetbundles/none.bundle", 1);
            Assert.Null(missing);
            Assert.Equal(404, req4!.responseCode);
        }
        finally
        {
            // The folder is static state, so it is reset even when an assertion fails.
            Caching.Folder = null!;
        }
    }
}
