using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Tests.Seat;

namespace Ludo.Game.Tests.Board;

/// <summary>The kept art selection (board, location, tile, peg) as the next launch reads it from the preferences file.</summary>
public class SelectionPreferenceTests
{
    [Theory]
    [InlineData(GameKeys.CurrentTileId, -3)]
    [InlineData(GameKeys.CurrentTileId, 1)] // the built-in manifest lists one tile
    [InlineData(GameKeys.CurrentBoardId, 5)]
    [InlineData(GameKeys.CurrentBoardId, int.MinValue)]
    [InlineData(GameKeys.CurrentLocationId, -1)]
    [InlineData(GameKeys.CurrnetPegId, 9)]
    public void A_kept_selection_that_names_no_art_is_logged_and_reset_so_the_match_still_sets_up(string key, int stored)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        PlayerPrefs.SetInt(key, stored);
        host.Step();
        host.Restart();

        GameKeys.isClassicSelected = true;
        CustomAnalytics.ClearData(eAnalyticsEventType.MatchComplete);
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create();
        stage.Setup.Init(SeatFixture.Match(4, 0), PlayerColor.RED, stage.OnBoardInitComplete);
        host.Step(2);

        Assert.True(stage.Setup.isBoardBuilt, stage.Setup.failureReason);
        Assert.Null(stage.Setup.failureReason);
        Assert.Equal(0, PlayerPrefs.GetInt(key));
        var handler = AssetBundleHandler.instance!;
        Assert.Equal(new[] { 0, 0, 0, 0 }, new[] { handler.currentBoardId, handler.currentLocationId, handler.currentTileId, handler.currentPegId });
        Assert.Single(host.Errors, e => e.Contains($"'{key}'"));

        // Replaced in the file too: the next launch has nothing to report.
        host.Step();
        host.Restart();
        Assert.Equal(0, PlayerPrefs.GetInt(key));
    }
}
