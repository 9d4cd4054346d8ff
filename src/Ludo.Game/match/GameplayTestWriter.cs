using System.Globalization;
using System.Text;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;

namespace Ludo.Game.Match;

/// <summary>
/// Writes the seats' per-move debug records of a match to "TestingMatchData&lt;N&gt;.csv" in the
/// persistent data folder. Debug files stay out of the builds players get, and only the newest few
/// are kept so that they do not pile up match after match.
/// </summary>
public static class GameplayTestWriter
{
    public const string MatchIdKey = "TestingMatchID";
    public const string FilePrefix = "TestingMatchData";

    /// <summary>How many record files are kept.</summary>
    public const int KeepFiles = 5;

    /// <summary>Writes the records, seat by seat; returns the file, or null when nothing was written (a LIVE build, a failure).</summary>
    public static string? Write(IEnumerable<IReadOnlyList<GameplayTest>> seats)
    {
        if (BuildInfo.Current.IsLive) return null;
        int n = PlayerPrefs.GetInt(MatchIdKey, 1);
        var path = Path.Combine(Application.persistentDataPath, FilePrefix + n.ToString(CultureInfo.InvariantCulture) + ".csv");
        var text = new StringBuilder();
        foreach (var records in seats)
            foreach (var r in records)
                text.Append(string.Join(",", r.playerid, Num(r.roll), Num(r.pegOpen), Num(r.elementChance), Num(r.killed), Num(r.reachedhome), Num(n)))
                    .Append(Environment.NewLine);
        try
        {
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        }
        catch (IOException e)
        {
            Debug.LogError($"The match records could not be written to {path}: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"The match records could not be written to {path}: {e.Message}");
            return null;
        }
        PlayerPrefs.SetInt(MatchIdKey, n + 1);
        PruneOldFiles();
        return path;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void PruneOldFiles()
    {
        try
        {
            var old = Directory.GetFiles(Application.persistentDataPath, FilePrefix + "*.csv")
                .Select(f => (file: f, id: int.TryParse(Path.GetFileNameWithoutExtension(f)[FilePrefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1))
                .Where(x => x.id >= 0)
                .OrderByDescending(x => x.id)
                .Skip(KeepFiles);
            foreach (var (file, _) in old) File.Delete(file);
        }
        catch (IOException e) { Debug.LogWarning("Old match records could not be removed: " + e.Message); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning("Old match records could not be removed: " + e.Message); }
    }
}
