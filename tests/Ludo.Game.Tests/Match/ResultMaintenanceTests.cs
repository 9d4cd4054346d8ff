/*
 * Checks when the result screen shows the maintenance notice. Each test writes a config file to a
 * content store fixture, downloads it as the start-up would, then changes the store and opens the
 * result scene. The notice may come at once from the data already held, or later from the screen's
 * own read of the file, so the tests look both straight after opening and after waiting.
 */
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Tests.Content;

namespace Ludo.Game.Tests.Match;

/// <summary>The result screen's maintenance check against a real content store: the data at hand at once, then the file read again.</summary>
public class ResultMaintenanceTests
{
    /// <summary>
    /// The text expected on the popup for the message key that File writes.
    /// </summary>
    private const string Down = "We are improving the game. Please come back in a little while.";

    /// <summary>
    /// Only the maintenance flag and the current version vary. The version serves as a marker: once
    /// the handler reports 1.0.9, the second read is known to have landed.
    /// </summary>
    private static string File(bool maintenance, string current = "1.0.0") =>
        "{\"DeviceList\":[],\"config_ForceUpdate\":{\"FU_DEV\":{},\"FU_QA\":{},\"FU_LIVE\":{\"currentVersion\":\"" + current + "\",\"lastUpdateVersion\":\"0.9\",\"forceUpdate\":false}}," +
        "\"config_Maintenance\":{\"MT_LIVE\":{\"config_System_Maintenance\":\"key_system_maintenance_msg\",\"ActiveMaintanence\":" +
        (maintenance ? "true" : "false") + "}}}";

    private static GameOverData Record(int rank) => new()
    {
        rank = rank,
        matchResult = rank == 1 ? 0 : 1,
        gameoverReason = 0,
        coins = new Coins { prev = 1000, current = 1100 },
        gems = new Gems { prev = 10, current = 10 },
        xp = new Xp { prev = 100, current = 150 },
        level = new Level { levelNumber = new LevelNumber { prev = 2, current = 2 }, levelProgress = new LevelProgress(), levelReward = new LevelReward() },
    };

    /// <summary>
    /// The match result must be in place before the scene loads, and the services must exist before
    /// the result is stored.
    /// </summary>
    private static void OpenResult(ContentStoreFixture f, GameOverData record)
    {
        GameScenes.RegisterAll();
        FoundationServices.EnsureCreated();
        TempGameoverHandler.Instance!.matchResultData = record;
        f.Host.LoadScene(GameOverScene.Name);
        f.Host.Step(2);
    }

    /// <summary>
    /// Null when there is no popup, when it is inactive or when it has no message text.
    /// </summary>
    private static string? Shown => PopUpManager.Instance?.currentPopup is { } p && p.gameObject.activeInHierarchy ? p.messageText?.text : null;

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(1, false, false)]
    public void The_result_screen_shows_a_maintenance_the_start_up_had_or_one_switched_on_since(int rank, bool onNow, bool onAtStart)
    {
        using var f = new ContentStoreFixture("LIVE");
        // What the start-up read.
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(onAtStart));
        f.DownloadForceUpdate();
        // What the store says when the match ends.
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(onNow, current: "1.0.9"));

        OpenResult(f, Record(rank));
        // Asserted without waiting: only the two frames in OpenResult have passed, so the
        // start-up's data must be enough.
        if (onAtStart) Assert.Equal(Down, Shown);
        if (onNow)
        {
            Assert.True(f.Host.RunUntil(() => Shown == Down), "the maintenance notice should show");
            // The extra second gives a second notice time to appear. When the flag was on at both
            // reads, there must still be one popup, not two.
            f.Host.Advance(1f);
            Assert.Single(PopUpManager.Instance!.activePopupList);
            Assert.Equal(Localization.Translate("key_maintenance_header"), PopUpManager.Instance.currentPopup!.titleText!.text);
        }
        else
        {
            // The file read again (its newer version shows it landed) brings no notice, and no update popup either.
            Assert.True(f.Host.RunUntil(() => ForceUpdateAndMaintenanceHandler.Instance.CurrVersionValue == "1.0.9"));
            f.Host.Advance(1f);
            Assert.Null(Shown);
            Assert.Equal("", ForceUpdateAndMaintenanceHandler.Instance.GetSystemUpdateMessage());
        }
    }

    [Fact]
    public void Without_a_store_the_check_uses_the_data_at_hand_and_logs_no_error()
    {
        using var f = new ContentStoreFixture("LIVE");
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(true));
        // The download has to come before the store address is cleared, as the notice below relies
        // on the data it left in the handler.
        f.DownloadForceUpdate();
        ContentStoreSettings.BaseUrl = "";

        OpenResult(f, Record(2));
        Assert.Equal(Down, Shown);
        Assert.Empty(f.Host.Errors);
    }
}
