using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Platform.GamesServices;

/// <summary>
/// The games service on the desktop: the signed-in user is the player logged in to the game backend
/// (no login, no sign-in), and each player's achievements and best scores are kept in a file of their
/// own under the data folder ("GamesServices/&lt;player&gt;.json"), so two accounts on one machine keep
/// theirs apart. Its screens are ours (<see cref="GamesServicesScreen"/>). A sign-in lasts one run,
/// as the phone's service signs in again at each start.
/// </summary>
public sealed partial class LocalGamesServices : IGamesServices
{
    public const string FolderName = "GamesServices";

    // A new run starts signed out; the service itself outlives runs.
    private static object s_run = new();
    static LocalGamesServices() => EngineLoop.RunStarted += static () => s_run = new();

    private readonly Func<string?> _player;
    private readonly Func<string> _folder;
    private string? _signedIn;
    private object? _signedInRun;
    private string? _defaultLeaderboard;

    /// <param name="player">The logged-in player's id, or null; the game backend's by default.</param>
    /// <param name="folder">Where the players' files go; the data folder's "GamesServices" by default.</param>
    public LocalGamesServices(Func<string?>? player = null, Func<string>? folder = null)
    {
        _player = player ?? (static () => GameServer.Backend?.Authentication.UserId);
        _folder = folder ?? (static () => Path.Combine(Application.persistentDataPath, FolderName));
    }

    /// <summary>The player signed in, while still the backend's player of this run; null otherwise.</summary>
    public string? SignedInPlayer =>
        _signedIn is not null && ReferenceEquals(_signedInRun, s_run) && _signedIn == _player() ? _signedIn : null;

    public bool IsSignedIn => SignedInPlayer is not null;

    public void Authenticate(Action<bool> done)
    {
        var player = _player();
        _signedIn = string.IsNullOrEmpty(player) ? null : player;
        _signedInRun = s_run;
        bool ok = _signedIn is not null;
        if (!ok) Debug.LogWarning("Games services: nobody is logged in to the game server, so the sign-in is refused");
        MainThread.Post(() => done(ok));
    }

    public void SignOut() => _signedIn = null;

    public void ReportProgress(string achievementId, double percent)
    {
        if (SignedInPlayer is not { } player || string.IsNullOrEmpty(achievementId)) return;
        var record = Load(player);
        double clamped = Math.Clamp(double.IsFinite(percent) ? percent : 0, 0, 100);
        var entry = record.achievements.GetValueOrDefault(achievementId) ?? new AchievementEntry();
        if (clamped <= entry.progress) return;
        entry.progress = clamped;
        if (clamped >= 100 && entry.unlockedAt == 0) entry.unlockedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        record.achievements[achievementId] = entry;
        Save(player, record);
    }

    public void ReportScore(string leaderboardId, long score)
    {
        if (SignedInPlayer is not { } player || string.IsNullOrEmpty(leaderboardId)) return;
        var record = Load(player);
        if (record.scores.TryGetValue(leaderboardId, out var best) && best >= score) return;
        record.scores[leaderboardId] = score;
        Save(player, record);
    }

    public void SetDefaultLeaderboard(string leaderboardId) => _defaultLeaderboard = leaderboardId;

    /// <summary>The achievements of a player as stored: id, progress and whether unlocked (the screen's rows).</summary>
    public IReadOnlyList<(string Id, double Progress, bool Unlocked)> Achievements(string player) =>
        Load(player).achievements.OrderBy(a => a.Key, StringComparer.Ordinal)
            .Select(a => (a.Key, a.Value.progress, a.Value.progress >= 100)).ToList();

    public void ShowAchievements()
    {
        var player = SignedInPlayer;
        var known = GamesServicesSettings.Achievements;
        var stored = player is null ? new Dictionary<string, AchievementEntry>() : Load(player).achievements;
        // Every achievement of the game, unlocked or not, then any other the file holds.
        var ids = known.Select(k => k.Id).Concat(stored.Keys.Where(k => known.All(a => a.Id != k)).OrderBy(k => k, StringComparer.Ordinal));
        var rows = ids.Select(id =>
        {
            var title = known.FirstOrDefault(k => k.Id == id).TitleKey;
            double progress = stored.GetValueOrDefault(id)?.progress ?? 0;
            return new GamesServicesScreen.Row(id, title, progress >= 100 ? null : progress, progress >= 100);
        }).ToList();
        GamesServicesScreen.Open("key_achievements", rows, player is null ? "key_games_signed_out" : null);
    }

    public void ShowLeaderboards(string? leaderboardId = null)
    {
        var player = SignedInPlayer;
        var scores = player is null ? new Dictionary<string, long>() : Load(player).scores;
        var first = leaderboardId ?? _defaultLeaderboard;
        var rows = scores.OrderBy(s => s.Key == first ? 0 : 1).ThenBy(s => s.Key, StringComparer.Ordinal)
            .Select(s => new GamesServicesScreen.Row(s.Key, null, null, false, s.Value)).ToList();
        GamesServicesScreen.Open("key_leaderboards", rows, player is null ? "key_games_signed_out" : null);
    }

    // ----- the players' files -----

    public sealed class AchievementEntry
    {
        public double progress { get; set; }
        public long unlockedAt { get; set; }
    }

    public sealed class PlayerRecord
    {
        public Dictionary<string, AchievementEntry> achievements { get; set; } = new();
        public Dictionary<string, long> scores { get; set; } = new();

        /// <summary>The file is broken and could not be set aside: it is not written over.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public bool Stuck { get; set; }
    }

    /// <summary>The file of a player: the id itself when it is a plain name, otherwise a hash of it, so no id reaches outside the folder.</summary>
    public string FileOf(string player)
    {
        var name = PlainId().IsMatch(player)
            ? player
            : "id-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(player))).ToLowerInvariant()[..32];
        return Path.Combine(_folder(), name + ".json");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainId();

    private PlayerRecord Load(string player)
    {
        var path = FileOf(player);
        string text;
        try
        {
            if (!File.Exists(path)) return new PlayerRecord();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Games services: the achievements of {player} could not be read ({e.Message})");
            return new PlayerRecord();
        }
        var record = GameJson.Deserialize<PlayerRecord>(text, "games-services record");
        if (record is null)
        {
            // Kept aside, never overwritten: the next report starts a fresh file.
            try
            {
                Debug.LogError($"Games services: a broken record was kept as {AtomicFile.KeepAside(path)}");
                return new PlayerRecord();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Games services: the broken record {path} could not be set aside ({e.Message}); nothing is written over it");
                return new PlayerRecord { Stuck = true };
            }
        }
        record.achievements ??= new();
        record.scores ??= new();
        return record;
    }

    private void Save(string player, PlayerRecord record)
    {
        if (!record.Stuck) AtomicFile.WriteAllText(FileOf(player), GameJson.Serialize(record), "The games-services record");
    }
}
