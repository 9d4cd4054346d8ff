/*
 * Checks when a games sign-in is requested, what its stored result changes later, and how
 * achievements reach a player's own file. Some tests put a Scripted service into
 * GamesServices.Current before the LoginFixture is made, to count requests; the others use
 * LocalGamesServices, which keeps its files in a folder. The last result lives in PlayerPrefs
 * under GPGSAdapter.LoginStateKey and outlasts a program restart, so it steers later lobby visits.
 * Scripted posts its answers to the main thread, so frames must be stepped between a request and
 * the checks on its result.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.GamesServices;

namespace Ludo.Game.Tests.Account;

/// <summary>The games-services adapters over the local stand-in: the lobby's automatic sign-in and the achievements kept per player.</summary>
public class GamesServicesTests
{
    /// <summary>A games service that answers each sign-in as told and counts what it was asked.</summary>
    private sealed class Scripted : IGamesServices
    {
        /// <summary>
        /// One answer is used up per sign-in. An empty queue means refusal, so a test that enqueues
        /// nothing gets a failed login.
        /// </summary>
        public Queue<bool> Answers { get; } = new();
        public int SignIns { get; private set; }
        public int AchievementScreens { get; private set; }
        public bool IsSignedIn { get; private set; }

        /// <summary>
        /// IsSignedIn changes at once, but the callback is posted and runs later on the main
        /// thread. A caller therefore sees the result only after the host has stepped.
        /// </summary>
        public void Authenticate(Action<bool> done)
        {
            SignIns++;
            bool ok = Answers.Count > 0 && Answers.Dequeue();
            IsSignedIn = ok;
            MainThread.Post(() => done(ok));
        }

        public void SignOut() => IsSignedIn = false;
        /// <summary>
        /// Counts calls without looking at the achievement or the percentage.
        /// </summary>
        public int Reports { get; private set; }
        public void ReportProgress(string achievementId, double percent) => Reports++;
        public void ReportScore(string leaderboardId, long score) { }
        public void SetDefaultLeaderboard(string leaderboardId) { }
        public void ShowAchievements() => AchievementScreens++;
        public void ShowLeaderboards(string? leaderboardId = null) { }
    }

    /// <summary>
    /// Runs a tenth of a second past the automatic login delay, so the lobby has had its chance to
    /// sign in when this returns.
    /// </summary>
    private static void OpenLobby(LoginFixture f)
    {
        f.Host.LoadScene(LobbyScene.Name);
        f.Host.Advance(GameSocialAdapter.AutoLoginDelay + 0.1f);
    }

    [Fact]
    public void A_refused_sign_in_is_not_asked_again_by_the_lobby_but_the_achievements_button_still_asks()
    {
        var games = new Scripted();
        games.Answers.Enqueue(false);
        using var service = ServiceOverride.Of(() => GamesServices.Current, (IGamesServices)games);
        using var f = new LoginFixture();

        f.Host.LoadScene(LobbyScene.Name);
        f.Host.Advance(GameSocialAdapter.AutoLoginDelay / 2);
        Assert.Equal(0, games.SignIns); // a moment after the lobby is made, not at once
        // Half the delay has passed already, so this brings the total to one and a half delays,
        // enough for exactly one request.
        f.Host.Advance(GameSocialAdapter.AutoLoginDelay);
        Assert.Equal(1, games.SignIns);
        Assert.Equal(GPGSAdapter.LoginFailed, PlayerPrefs.GetInt(GPGSAdapter.LoginStateKey));

        // The lobby opens twice more, once in the same run and once after a restart. The count
        // stays at 1 because the stored LoginFailed holds across both.
        OpenLobby(f);
        f.RestartProgram();
        OpenLobby(f);
        Assert.Equal(1, games.SignIns);

        // The player asks: a sign-in again, and nothing opens while it is not signed in.
        games.Answers.Enqueue(true);
        f.Host.Tap(LobbyAccountButtons.SettingsButtonName);
        f.Host.Advance(0.5f);
        f.Host.Tap(SettingScreenHandler.AchievementsButtonName);
        // Gives the posted answer time to arrive. The tap itself spent the queued true, so the
        // player is now signed in but has to tap again to see the achievements.
        f.Host.Step(2);
        Assert.Equal(2, games.SignIns);
        Assert.Equal(0, games.AchievementScreens);
        Assert.Equal(GPGSAdapter.LoginSucceeded, PlayerPrefs.GetInt(GPGSAdapter.LoginStateKey));
        // The unlocked flag alone is not enough for a report: with the tutorial at 2 the button
        // only shows the screen, while the local service test sets 3 and gets the first win
        // reported.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 2);
        PlayerPrefs.SetInt(SettingScreenHandler.AchievementUnlockedKey, 1);
        f.Host.Tap(SettingScreenHandler.AchievementsButtonName);
        Assert.Equal(1, games.AchievementScreens);
        Assert.Equal(0, games.Reports); // the tutorial is not at 3: shown, not unlocked again
        Assert.Equal(2, games.SignIns); // signed in: no second sign-in
    }

    [Fact]
    public void Login_with_the_achievements_flag_shows_them_whatever_the_result_and_a_signed_in_login_asks_nothing()
    {
        var games = new Scripted();
        using var service = ServiceOverride.Of(() => GamesServices.Current, (IGamesServices)games);
        using var f = new LoginFixture();
        var adapter = GameSocialAdapter.Instance;
        Assert.Equal(GameSocialAdapter.ObjectName, adapter.gameObject.name);
        Assert.Same(adapter, GameSocialAdapter.Instance);

        // The second argument is the achievements flag. Nothing is queued, so the login is
        // refused, yet the screen opens.
        adapter.Login(false, true);
        f.Host.Step(2);
        Assert.Equal(1, games.AchievementScreens);
        Assert.Equal(GPGSAdapter.LoginFailed, PlayerPrefs.GetInt(GPGSAdapter.LoginStateKey));
        adapter.UnlockAchievement(GamesServicesSettings.FirstWinAchievementId); // signed out: skipped

        games.Answers.Enqueue(true);
        adapter.Login(false, false);
        f.Host.Step(2);
        Assert.True(adapter.Authenicated);
        // With the key removed, any new write of the login state would show. The signed-in login
        // below must leave it absent and the sign-in count at 2.
        PlayerPrefs.DeleteKey(GPGSAdapter.LoginStateKey);
        adapter.Login(false, true);
        f.Host.Step(2);
        Assert.Equal(2, games.SignIns);
        Assert.False(PlayerPrefs.HasKey(GPGSAdapter.LoginStateKey));

        // A second facade made later gives way to the first.
        var copy = new GameObject("AnotherAdapter").AddComponent<GameSocialAdapter>();
        f.Host.Step();
        // The null test comes first so that gameObject is not read from a component that already
        // compares equal to null.
        Assert.True(copy == null || !EngineObject.IsAlive(copy.gameObject));
        Assert.Same(adapter, GameSocialAdapter.Instance);
    }

    [Fact]
    public void Achievements_are_kept_per_player_and_the_lobby_signs_the_logged_in_player_in_and_shows_them()
    {
        using var f = new LoginFixture();
        var local = Assert.IsType<LocalGamesServices>(GamesServices.Current);
        // The returned id is the one the local service must report as its signed-in player once
        // the lobby has opened.
        var ann = ProfilePopupTests.PlayerWithFigures(f, 1, 1, 1, 1, 0, 0, 10, "India");
        OpenLobby(f);
        Assert.True(local.IsSignedIn);
        Assert.Equal(ann, local.SignedInPlayer);
        Assert.Equal(GPGSAdapter.LoginSucceeded, PlayerPrefs.GetInt(GPGSAdapter.LoginStateKey));

        GameSocialAdapter.Instance.IncrementalAchievement("achievement_ten_wins", 30, 0);
        Assert.True(File.Exists(local.FileOf(ann)));
        // A match result unlocked the first win earlier: the achievements button reports it again.
        PlayerPrefs.SetInt(GameKeys.TUTORIAL_COMPLETE, 3);
        PlayerPrefs.SetInt(SettingScreenHandler.AchievementUnlockedKey, 1);
        Assert.StartsWith(Path.Combine(f.Host.DataDir, LocalGamesServices.FolderName), local.FileOf(ann));

        f.Host.Tap(LobbyAccountButtons.SettingsButtonName);
        f.Host.Advance(0.5f);
        // Taken before the achievements screen opens, so the later comparison shows that closing
        // it leaves no back handler behind.
        int back = BackButtonHandler.Instance.BackButtonCount;
        f.Host.Tap(SettingScreenHandler.AchievementsButtonName);
        var screen = GamesServicesScreen.Showing!;
        // An unlocked row carries no progress number, while 30 stays below 100 and remains locked.
        // The first win is listed first although it was reported second.
        Assert.Equal(
            [(GamesServicesSettings.FirstWinAchievementId, true, (double?)null), ("achievement_ten_wins", false, 30.0)],
            screen.Rows.Select(r => (r.Id, r.Unlocked, r.Progress)));
        Assert.Equal(Localization.Translate("key_unlocked"), f.Host.ReadText($"{GamesServicesScreen.CanvasName}/Screen/Panel/Body/List/Viewport/Content/Row_{GamesServicesSettings.FirstWinAchievementId}/State"));
        Assert.Equal("30%", f.Host.ReadText($"{GamesServicesScreen.CanvasName}/Screen/Panel/Body/List/Viewport/Content/Row_achievement_ten_wins/State"));
        f.Host.PressBack();
        f.Host.Step();
        Assert.Null(GamesServicesScreen.Showing);
        Assert.Equal(back, BackButtonHandler.Instance.BackButtonCount);
        // One back press closes the achievements screen and leaves the settings under it open.
        Assert.True(f.Host.FindComponent<SettingScreenHandler>(nameof(SettingScreenHandler))!.IsShowing);

        // Another player on this machine has none of them, and the first keeps theirs.
        string bea = "bea";
        // Uses the same folder as the first service, so what separates the two players is the file
        // chosen by id.
        var other = new LocalGamesServices(() => bea, () => Path.Combine(f.Host.DataDir, LocalGamesServices.FolderName));
        other.Authenticate(_ => { });
        Assert.Empty(other.Achievements(bea));
        other.ReportProgress("achievement_ten_wins", 10);
        other.ReportProgress("achievement_ten_wins", 5); // progress never goes back
        Assert.Equal([("achievement_ten_wins", 10.0, false)], other.Achievements(bea));
        Assert.Equal(2, local.Achievements(ann).Count);

        // A new run starts signed out, until the lobby signs in again.
        f.RestartProgram();
        // This is the same object as before the restart, so its signed-in state has to be gone
        // without a new instance being made.
        Assert.False(local.IsSignedIn);
    }

    /// <summary>
    /// An id that works as a file name is kept and gets .json; a null name marks ids that must
    /// become id- plus 32 hex digits instead.
    /// </summary>
    [Theory]
    [InlineData("ann-01", "ann-01.json")]
    [InlineData("../../etc/passwd", null)]
    [InlineData("a/b", null)]
    public void A_player_file_never_reaches_outside_its_folder(string player, string? name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "games");
        var file = new LocalGamesServices(() => player, () => folder).FileOf(player);
        // Used as it stands, a/b would give the parent folder games/a and fail here, and the id
        // with ../ would leave the folder altogether.
        Assert.Equal(folder, Path.GetDirectoryName(file));
        if (name is not null) Assert.Equal(name, Path.GetFileName(file));
        else Assert.Matches("^id-[0-9a-f]{32}\\.json$", Path.GetFileName(file));
    }

    [Fact]
    public void A_broken_player_file_is_kept_aside_and_a_new_one_started()
    {
        var dir = Directory.CreateTempSubdirectory("ludo-games-").FullName;
        using var host = HeadlessHost.Start(dataDir: Path.Combine(dir, "data"));
        try
        {
            var games = new LocalGamesServices(() => "ann", () => dir);
            // The damaged file has to exist before the player signs in and reports, so that the
            // service meets it when it first needs the record.
            File.WriteAllText(games.FileOf("ann"), "{ broken");
            games.Authenticate(_ => { });
            games.ReportProgress("a", 100);
            // A progress of 100 counts as unlocked, and the list holds nothing from the damaged
            // file.
            Assert.Equal([("a", 100.0, true)], games.Achievements("ann"));
            Assert.Single(Directory.GetFiles(dir, "ann.json.corrupt-*"));
            Assert.Contains(host.Errors, e => e.Contains("broken record"));
        }
        finally
        {
            // The host's data folder lies inside dir, so the host is shut down before the delete.
            // The using declaration disposes it once more at the end, so Dispose must accept a
            // second call.
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
