/*
 * Runs the offline scene on a copy of the built-in files that lacks one art bundle, and checks
 * that the player is told and taken back to the lobby. BuiltInWithout makes the copy in a
 * temporary folder, OfflineHost starts the scene from it, and the assertions then follow the
 * toast, the error log and the scene change. The copy must outlive the host that reads from it.
 */
using Ludo.Engine;
using Ludo.Game.Board.Offline;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Offline;

public class OfflineArtTests
{
    /// <summary>A copy of the built-in folder without one of its bundles.</summary>
    private sealed class BuiltInWithout : IDisposable
    {
        public string Root { get; }

        /// <summary>
        /// Copies the whole tree, then deletes the one bundle. The bundle must exist in the copy
        /// first, so a misspelt name fails here instead of testing a complete folder.
        /// </summary>
        public BuiltInWithout(string bundle)
        {
            Root = Directory.CreateTempSubdirectory("ludo-art-").FullName;
            var from = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                // The path relative to the source keeps the subfolders, so "dices/d0" lands under
                // the same folders in the copy.
                var to = Path.Combine(Root, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var gone = Path.Combine(Root, "Assetbundles", "StandaloneWindows", bundle);
            Assert.True(File.Exists(gone), gone);
            File.Delete(gone);
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }

    [Theory]
    [InlineData("board0", "board")]
    [InlineData("tile0", "tile")]
    [InlineData("dices/d0", "dice")]
    public void Missing_board_tile_or_dice_art_says_so_and_goes_back_to_the_lobby(string bundle, string art)
    {
        // Using variables are disposed in reverse order, so the host shuts down before its folder
        // is deleted.
        using var files = new BuiltInWithout(bundle);
        using var o = new OfflineHost(streamingAssetsDir: files.Root);

        // Nothing offers to start a match that cannot be played (the lobby it went back to has a hidden
        // play button of its own, in its board selection).
        Assert.False(o.Host.Find(OfflinePanelsBuilder.PlayButtonName)?.activeInHierarchy == true);
        Assert.Equal(OfflineGamePlayHandler.Translate(OfflineModeScene.BoardFailedKey), ShowToast.Instance!.toastText!.text);
        Assert.True(ShowToast.Instance.toastPill!.gameObject.activeSelf);
        Assert.Contains(o.Host.Errors, e => e.Contains($"the {art} art is missing", StringComparison.Ordinal));
        Assert.True(o.Host.StepUntil(() => o.Host.ActiveScene == "Lobby", 5));
        Assert.True(o.Host.Find(Ludo.Game.Lobby.LobbyScene.OfflineButtonName)!.activeInHierarchy);
        // The failure has to be handled: an error line is expected in the log, an exception is
        // not.
        Assert.DoesNotContain(o.Host.Log, l => l.type == LogType.Exception);
    }
}
