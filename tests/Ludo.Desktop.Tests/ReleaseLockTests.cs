using System.Diagnostics.Tracing;
using Ludo.Server.Data;
using Microsoft.Diagnostics.NETCore.Client;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The Release program holds its data folder for its whole life: nothing but the program's own start reads the lock
/// object, so a collection that found it unreachable would close its file, and with it the lock.
/// </summary>
public sealed class ReleaseLockTests
{
    // The runtime's provider, and its keyword by which a diagnostics session asks for a full, blocking collection.
    private const string RuntimeProvider = "Microsoft-Windows-DotNETRuntime";
    private const long GCHeapCollectKeyword = 0x800000;

    [Fact]
    public void The_release_program_still_holds_its_data_folder_after_full_collections_and_a_while()
    {
        var program = ReleaseBuild.ProgramDll;
        var root = Directory.CreateTempSubdirectory("ludo-release-lock-").FullName;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var first = LiveWindow.StartProgram(program, [], data, "UiPreview");
        string[] locks = [Path.Combine(data, ProgramFolderLock.FileName), Path.Combine(data, "server", "ludo.lock")];

        for (int round = 0; round < 3; round++)
        {
            Collect(first.ProcessId);
            // A second program takes a while to start: the finalizers of the collection have run by then.
            var second = DesktopProcess.Run(DesktopProcess.Patience, program, [],
                "--data-dir", data, "--frames", "30", "--screenshot", Path.Combine(root, "second.png"));
            Assert.True(second.ExitCode == Program.InUseExitCode, $"round {round}: {second.Output}\n--- the first program:\n{first.Output}");
            foreach (var file in locks)
            {
                var outcome = ExclusiveLockFile.TryTake(Path.GetDirectoryName(file)!, Path.GetFileName(file), out var taken, out _);
                taken?.Dispose();
                Assert.True(outcome == ExclusiveLockFile.Outcome.InUse, $"round {round}: {file} should still be held, not {outcome}");
            }
        }
        Assert.False(first.Exited, first.Output);
        Assert.False(File.Exists(Path.Combine(root, "second.png")));
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>A full, blocking collection in the process, done by the time the diagnostics session has started.</summary>
    private static void Collect(int processId)
    {
        var client = new DiagnosticsClient(processId);
        using var session = client.StartEventPipeSession(
            new EventPipeProvider(RuntimeProvider, EventLevel.Informational, GCHeapCollectKeyword), requestRundown: false);
        var drained = session.EventStream.CopyToAsync(Stream.Null);
        session.Stop();
        drained.Wait(LiveWindow.Patience);
    }
}
