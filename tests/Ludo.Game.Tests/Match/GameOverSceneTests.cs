using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>The plain result scene: the held record's rank and result, and the way back to the lobby by its button or the back key.</summary>
public class GameOverSceneTests
{
    private const string Body = GameOverPlaceholderScene.PanelName + "/Body/";

    private static GameOverData Record(int rank, int reason) => new() { rank = rank, gameoverReason = reason, matchResult = rank is 1 or 2 ? 0 : 1 };

    [Theory]
    [InlineData(1, 0, "1", "key_result_won", false)]
    [InlineData(3, 1, "3", "key_result_lost", true)]
    [InlineData(-1, 2, "-", "key_result_left", false)]
    [InlineData(-1, 3, "-", "key_out_of_automove_msg", true)]
    [InlineData(0, -1, "-", "key_result_none", true)]
    public void The_scene_shows_the_records_rank_and_result_and_goes_back_to_the_lobby(int rank, int reason, string shownRank, string resultKey,
        bool byBackKey)
    {
        using var host = HeadlessHost.Start(1080, 1920);
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        FoundationServices.EnsureCreated();
        // Reason -1: no record is held.
        TempGameoverHandler.Instance!.matchResultData = reason < 0 ? null : Record(rank, reason);
        host.LoadScene(GameOverPlaceholderScene.Name);
        host.Step(2);

        Assert.Equal(shownRank, host.ReadText(Body + "Rank"));
        Assert.Equal(Localization.Translate("key_lb_rank"), host.ReadText(Body + "RankCaption"));
        Assert.Equal(Localization.Translate(resultKey), host.ReadText(Body + "Result"));
        Assert.Equal(Localization.Translate(GameOverPlaceholderScene.BackKey), host.ReadText(GameOverPlaceholderScene.BackButtonName + "/Label"));
        Assert.Equal(1, BackButtonHandler.Instance.BackButtonCount);

        if (byBackKey) host.PressBack();
        else host.TapControl(GameOverPlaceholderScene.BackButtonName);
        Assert.True(host.StepUntil(() => host.ActiveScene == LobbyPlaceholderScene.Name, 5), "the lobby should open");
        // The record stays held for the lobby.
        Assert.Equal(reason < 0 ? null : rank, TempGameoverHandler.Instance?.matchResultData?.rank);
    }
}
