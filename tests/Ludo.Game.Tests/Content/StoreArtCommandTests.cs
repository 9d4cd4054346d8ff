/*
 * Runs the Ludo.ArtGen tool as a separate process on a temporary copy of content/VRD, whose board
 * bundle has been altered first, and compares the outcome with the committed folder. The tool must
 * already be built, because RunArtCommand looks for its dll under the tool's bin folder. The
 * test's own writes all go below _tmp, which Dispose deletes afterwards.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Ludo.Game.Tests.Content;

/// <summary>
/// The content store's art command (content/README.md) run over a copy of the committed store: the committed
/// bundles are what it draws, and a bundle it finds changed gets the next version, never a lower one.
/// </summary>
public sealed class StoreArtCommandTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "ludo-storeart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Clean-up is best effort: a missing folder or a file still held open must not fail a test
        // that has passed.
        try { Directory.Delete(_tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_committed_store_art_is_what_the_command_writes_and_a_changed_bundle_only_goes_up_a_version()
    {
        // Climbs from the test's output folder to the one holding Ludo.slnx. Outside the
        // repository the path becomes null at the root and the next Path.Combine throws, so the
        // loop cannot run on.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Ludo.slnx"))) repo = Path.GetDirectoryName(repo)!;
        string committed = Path.Combine(repo, "content", "VRD");
        string store = Path.Combine(_tmp, "content");
        string vrd = Path.Combine(store, "VRD");
        CopyTree(committed, vrd);

        // The store's board as a device might hold it: other bytes, at a version above the built-in one.
        File.WriteAllBytes(Path.Combine(vrd, "board0"), [1, 2, 3]);
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(vrd, "bundlemanifest.txt")))!;
        int boardVersion = (int)manifest["boards"]![0]!["version"]!;
        // With a committed version of 1, the copy says 4 and the command must write 5: one above
        // the store's own number, not one above the committed one.
        manifest["boards"]![0]!["version"] = boardVersion + 3;
        File.WriteAllText(Path.Combine(vrd, "bundlemanifest.txt"), manifest.ToJsonString(new() { WriteIndented = true }));

        var (code, output) = RunArtCommand(repo, store);
        Assert.True(code == 0, output);

        var written = JsonNode.Parse(File.ReadAllText(Path.Combine(vrd, "bundlemanifest.txt")))!;
        Assert.Equal(boardVersion + 4, (int)written["boards"]![0]!["version"]!);
        // The expected difference is undone so that the manifests can be compared whole; a version
        // raised on another bundle would then show up.
        written["boards"]![0]!["version"] = boardVersion;
        var committedManifest = JsonNode.Parse(File.ReadAllText(Path.Combine(committed, "bundlemanifest.txt")))!;
        Assert.True(JsonNode.DeepEquals(committedManifest, written), written.ToJsonString());

        // Every other file, the board drawn again included, is byte for byte what is committed.
        foreach (var file in Directory.EnumerateFiles(committed, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(committed, file);
            if (rel == "bundlemanifest.txt") continue;
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(vrd, rel))), $"{rel} differs from what the art command writes");
        }
    }

    private (int Code, string Output) RunArtCommand(string repo, string store)
    {
        // Several build configurations may have left a dll, so the latest written is used; First
        // throws when there is none.
        string dll = Directory.EnumerateFiles(Path.Combine(repo, "tools", "Ludo.ArtGen", "bin"), "Ludo.ArtGen.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { dll, Path.Combine(_tmp, "art"), Path.Combine(repo, "src", "Ludo.Engine", "StreamingAssets", "Fonts", "NotoSans-Bold.ttf"), "--store", store })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill, and the tool would block on writing and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The code -1 makes the caller's check fail with this message; killing the whole tree
            // leaves no child process writing to the temporary folder.
            p.Kill(entireProcessTree: true);
            return (-1, "the art command did not end within three minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy does not overwrite, so the target tree has to be new.
            File.Copy(file, target);
        }
    }
}
