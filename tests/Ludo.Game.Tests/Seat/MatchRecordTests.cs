/*
 * Checks how GameplayTestWriter turns lists of moves into numbered CSV files under the persistent
 * data path, with the next number held in PlayerPrefs. Both tests start a headless host, override
 * the build name for their duration, call the writer directly and judge it by the files and
 * counter left behind.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Seat;

/// <summary>The per-match debug records: written outside LIVE builds only, newest few kept.</summary>
public class MatchRecordTests
{
    private static List<GameplayTest> Moves() => new() { new GameplayTest { playerid = "P3", roll = 6, killed = 1 } };

    [Fact]
    public void Records_go_to_numbered_files_of_which_only_the_newest_are_kept()
    {
        using var host = HeadlessHost.Start();
        using var qa = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("QA"));
        string? first = null;
        // Two writes more than are kept: files 1 and 2 must go, 3 to KeepFiles + 2 stay.
        for (int i = 0; i < GameplayTestWriter.KeepFiles + 2; i++)
        {
            var path = GameplayTestWriter.Write(new[] { Moves() });
            first ??= path;
        }
        Assert.Equal(Path.Combine(Application.persistentDataPath, "TestingMatchData1.csv"), first);
        var files = Directory.GetFiles(Application.persistentDataPath, "TestingMatchData*.csv").Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(GameplayTestWriter.KeepFiles, files.Length);
        Assert.DoesNotContain("TestingMatchData1.csv", files);
        // The key holds the next number to use, not the last one used.
        Assert.Equal(GameplayTestWriter.KeepFiles + 3, PlayerPrefs.GetInt(GameplayTestWriter.MatchIdKey));
        // The row ends with the file's own number; file 7 outlives the trimming only while
        // KeepFiles is at least 5.
        Assert.Equal("P3,6,0,0,1,0,7" + Environment.NewLine, File.ReadAllText(Path.Combine(Application.persistentDataPath, "TestingMatchData7.csv")));
    }

    [Fact]
    public void A_live_build_writes_no_records()
    {
        using var host = HeadlessHost.Start();
        using var live = ServiceOverride.Of(() => BuildInfo.Current, BuildInfo.Of("LIVE"));
        Assert.Null(GameplayTestWriter.Write(new[] { Moves() }));
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "TestingMatchData*.csv"));
        Assert.False(PlayerPrefs.HasKey(GameplayTestWriter.MatchIdKey));
    }
}
