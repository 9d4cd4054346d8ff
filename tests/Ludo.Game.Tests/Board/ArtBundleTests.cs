/*
 * Checks how AssetBundleHandler turns a request for art into a file name, an online address or a
 * loaded bundle. The address and failure tests share OnlineHandler, which makes a handler with a
 * small hand-written manifest; the last test launches the handler on its built-in art and opens
 * what comes back. Tests that make game objects start a HeadlessHost first, since objects and
 * frames depend on it. Answers come through call backs: offline ones inside the GetBundle call,
 * online ones possibly some frames later.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Dice;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Board;

public class ArtBundleTests
{
    /// <summary>
    /// A plain kind gets the id appended, so "board" with 12 gives board12. A name with a folder in
    /// it already names its file and the id is ignored: Forest/forestab1 with id 2 stays as it is.
    /// </summary>
    [Theory]
    [InlineData("peg", 3, "peg3")]
    [InlineData("tile", 0, "tile0")]
    [InlineData("board", 12, "board12")]
    [InlineData("Forest/forestab1", 2, "Forest/forestab1")]
    [InlineData("RoyalNight/royalnightab2", 0, "RoyalNight/royalnightab2")]
    public void Offline_requests_read_the_file_named_by_the_kind_and_id(string name, int id, string file) =>
        Assert.Equal(file, AssetBundleHandler.OfflineFileName(name, id));

    /// <summary>
    /// The handler is not ready when it is returned: until the caller runs
    /// OnAllBundleDownloadComplete, a request is answered with the failure about the missing saved
    /// manifest.
    /// </summary>
    private static AssetBundleHandler OnlineHandler(HeadlessHost host)
    {
        var h = new GameObject("Handler").AddComponent<AssetBundleHandler>();
        h.bundleDownloader = h.gameObject.AddComponent<BundleDownloader>();
        h.isOffline = false;
        h.bundleURIOnline = "http://127.0.0.1:9/content/VRD";
        // Ids and list positions differ here (tile 7 stands at position 0, tile 9 at position 1),
        // so mixing the two up would give a wrong address.
        h.bundleManifest = new BundleManifest
        {
            tiles = { new Tiles { version = 4, tileId = 7 }, new Tiles { version = 2, tileId = 9 } },
            pegs = { new Pegs { version = 1, pegId = 5 } },
            boards = { new Boards { version = 3, boardID = 0 } },
            locations = { new Locations { version = 6, location = "Royal Night", selection = "royalnightab1", background = "royalnightab2" } },
            dices = { new Dices { version = 8, diceID = "d2" } },
        };
        return h;
    }

    /// <summary>
    /// For tiles, pegs and boards the id is a position in the manifest list: tile 1 finds the row
    /// with tileId 9 and version 2, hence tile9 and 2. A location is found although its folder is
    /// written without the space, and the address then uses the manifest's spelling, "Royal Night".
    /// With the dice flag set the name itself is the diceID. A name without a row, or a position
    /// outside the list (tile 2, peg -1), has no address.
    /// </summary>
    [Theory]
    [InlineData("tile", 1, false, "http://127.0.0.1:9/content/VRD/tile9", 2u)]
    [InlineData("tile", 0, false, "http://127.0.0.1:9/content/VRD/tile7", 4u)]
    [InlineData("peg", 0, false, "http://127.0.0.1:9/content/VRD/peg5", 1u)]
    [InlineData("board", 0, false, "http://127.0.0.1:9/content/VRD/board0", 3u)]
    [InlineData("RoyalNight/royalnightab1", 0, false, "http://127.0.0.1:9/content/VRD/Royal Night/royalnightab1", 6u)]
    [InlineData("RoyalNight/royalnightab2", 0, false, "http://127.0.0.1:9/content/VRD/Royal Night/royalnightab2", 6u)]
    [InlineData("d2", 0, true, "http://127.0.0.1:9/content/VRD/d2", 8u)]
    [InlineData("highstacknew", 0, false, null, 0u)]
    [InlineData("tile", 2, false, null, 0u)]
    [InlineData("peg", -1, false, null, 0u)]
    public void The_online_address_table(string name, int id, bool dice, string? uri, uint version)
    {
        using var host = HeadlessHost.Start();
        var h = OnlineHandler(host);
        h.OnAllBundleDownloadComplete();
        var a = h.OnlineAddress(name, id, dice, out var reason);
        if (uri is null)
        {
            // A refusal has to carry a reason too, because GetBundle callers get a message with
            // their failure.
            Assert.Null(a);
            Assert.NotEmpty(reason);
        }
        else
        {
            Assert.Equal((uri, version), a);
        }
    }

    /// <summary>
    /// A caller waits for its call back, so each kind of failure must still produce exactly one
    /// result, with IsSuccess false, no bundle and no exception.
    /// </summary>
    [Fact]
    public void Requests_that_cannot_be_served_report_a_failure_through_their_call_back()
    {
        using var host = HeadlessHost.Start();
        var h = OnlineHandler(host);
        var results = new List<BundleResult>();
        h.GetBundle("tile", 0, false, results.Add, false); // no saved manifest yet
        h.OnAllBundleDownloadComplete();
        h.GetBundle("highstacknew", 0, false, results.Add, false);
        h.GetBundle("tile", 0, false, results.Add, false); // nobody listens on port 9
        // The refused connection is noticed only while frames run, so the host is stepped until
        // the three answers are in.
        Assert.True(host.RunUntil(() => results.Count == 3));
        Assert.All(results, r => Assert.False(r.IsSuccess));
        Assert.All(results, r => Assert.Null(r.AssetsBundle));
        Assert.Contains("no saved art manifest", results[0].Message);

        h.isOffline = true;
        BundleResult? missing = null;
        // Offline the answer arrives before GetBundle returns: missing is read on the next line
        // without a frame in between.
        h.GetBundle("board", 42, false, r => missing = r, false);
        Assert.False(missing!.IsSuccess);
        Assert.Contains("board42", missing.Message);
    }

    /// <summary>
    /// Follows the built-in art from the manifest through the bundles to the components that the
    /// board code reads, so a sprite, seat or effect left out of the generated art shows up here.
    /// </summary>
    [Fact]
    public void The_built_in_manifest_and_every_generated_bundle_read_back()
    {
        using var host = HeadlessHost.Start();
        var h = AssetBundleHandler.Launch();
        int reported = 0;
        // Subscribing after Launch is early enough only because the event is raised in a later
        // frame; the two steps below let it happen.
        h.AssetBundleDownloadComplete += () => reported++;
        host.Step(2);
        Assert.Equal(1, reported); // the built-in manifest request ends a frame later
        Assert.True(File.Exists(h.SavedManifestPath));
        var m = h.bundleManifest;
        Assert.Equal(["Royal Night", "Golden Dunes"], m.locations.Select(l => l.location));
        Assert.Equal(AllDiceSO.BuiltInSkins.Select(s => s.id), m.dices.Select(d => d.diceID));

        var loaded = new Dictionary<string, AssetBundle>();
        // Relies on offline call backs running inside GetBundle: loaded is read further down
        // without a step, and a late answer would end in a missing key.
        void Get(string name, int id)
        {
            h.GetBundle(name, id, false, r =>
            {
                Assert.True(r.IsSuccess, r.Message);
                Assert.Equal("Success", r.Message);
                loaded[name] = r.AssetsBundle!;
            }, false);
        }
        Get("tile", h.currentTileId);
        Get("board", h.currentBoardId);
        Get("peg", h.currentPegId);
        Get("vfx", 0);
        var row = m.locations[h.currentLocationId];
        // The folder is the location's name without spaces, so "Royal Night" and its background
        // give RoyalNight/royalnightab2, the key used again below.
        Get(row.location!.Replace(" ", "") + "/" + row.background, h.currentLocationId);
        Get(row.location!.Replace(" ", "") + "/" + row.selection, h.currentLocationId);

        var tile = GameObject.Instantiate(loaded["tile"].LoadAsset<GameObject>("tile0")!).GetComponent<TileData>()!;
        Assert.All(new[] { tile.normalTileSprite, tile.redSprite, tile.greenSprite, tile.yellowSprite, tile.blueSprite, tile.safeSprite, tile.resetSprite,
            tile.chanceSprite, tile.moveFrontSprite, tile.moveBackSprite, tile.teleportInSprite, tile.teleportOutSprite }, Assert.NotNull);
        Assert.Equal(4, tile.portalInSprites.Count);
        Assert.Equal(4, tile.portalOutSprites.Count);

        var board = GameObject.Instantiate(loaded["board"].LoadAsset<GameObject>("board0")!).GetComponent<BoardGenerator>()!;
        Assert.Equal(4, board.playerList.Count);
        Assert.All(board.playerList, p => Assert.Equal(4, p.pegsList.Count));
        // The seats go round the board from the bottom left, and each seat's dice corner has to
        // follow the same order.
        Assert.Equal(new[] { DiceHandler.DiceType.BOTTOM_LEFT, DiceHandler.DiceType.TOP_LEFT, DiceHandler.DiceType.TOP_RIGHT, DiceHandler.DiceType.BOTTOM_RIGHT },
            board.playerList.Select(p => p.diceType));
        var peg = board.playerList[0].pegsList[0];
        Assert.NotNull(peg.pegClick);
        Assert.Equal(4, peg.renderers.Count);
        Assert.Equal(new[] { "peg_red", "peg_green", "peg_yellow", "peg_blue" }, peg.pegspriteList.Select(s => s.name));

        var bg = GameObject.Instantiate(loaded["RoyalNight/royalnightab2"].LoadAsset<GameObject>("RoyalNight")!).GetComponent<BackgroundHandler>()!;
        Assert.NotNull(bg.landscapeBG);
        Assert.NotNull(bg.portraitBG);
        var selection = loaded["RoyalNight/royalnightab1"].LoadAsset<Sprite>("RoyalNight");
        Assert.NotNull(selection);
        // The location's own picture, not the bare sky: its board shows the four seats' colours.
        var seen = new HashSet<int>();
        var tex = selection!.texture;
        // Looking at every second pixel in both directions visits a quarter of the picture, which
        // is enough for areas of flat colour.
        for (int y = 0; y < tex.height; y += 2)
            for (int x = 0; x < tex.width; x += 2)
            {
                var c = tex.GetPixel(x, y);
                for (int i = 0; i < Ludo.Game.Foundation.Theme.Palette.Seats.Length; i++)
                {
                    var seat = Ludo.Game.Foundation.Theme.Palette.Seats[i];
                    // The three channel differences are summed: 0.02 in each channel gives 0.06
                    // and counts as the seat's colour, 0.03 in each gives 0.09 and does not. The
                    // set keeps each seat index once, so a count of 4 means that all four colours
                    // were found.
                    if (MathF.Abs(c.r - seat.r) + MathF.Abs(c.g - seat.g) + MathF.Abs(c.b - seat.b) < 0.08f) seen.Add(i);
                }
            }
        Assert.Equal(4, seen.Count);

        // Kind and orientation together identify an effect. Only the listed pairs are required;
        // further ones in the bundle do not fail the test.
        var kinds = loaded["vfx"].LoadAllAssets<GameObject>().Select(t => t.GetComponent<VFXType>()!).Select(v => (v.mTileType, v.meVFXGameOrientation)).ToHashSet();
        foreach (var k in new[] { (TileType.SAFE, eVFXGameOrientation.Potrait), (TileType.CHANCE, eVFXGameOrientation.Potrait), (TileType.FINISH, eVFXGameOrientation.Common),
            (TileType.TELEPORTPLAYER1IN, eVFXGameOrientation.Common), (TileType.TELEPORTPLAYER1OUT, eVFXGameOrientation.Common), (TileType.RESET, eVFXGameOrientation.Potrait) })
            Assert.Contains(k, kinds);

        // The downloader is given nothing and has its sprites after one frame. Their order must
        // equal the peg's own sprite list checked above.
        var pegs = new GameObject("Pegs").AddComponent<PegDownloader>();
        host.Step();
        Assert.Equal(new[] { "peg_red", "peg_green", "peg_yellow", "peg_blue" }, pegs.pegs.Select(s => s.name));
        Assert.Empty(host.Errors);
    }
}
