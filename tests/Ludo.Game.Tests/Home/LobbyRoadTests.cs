using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Home;

/// <summary>
/// The road of an online match from the lobby against the real server: an entry, a block, a colour and
/// a mode, Play, the fee on both sides, the seats filling and the match board; and the search that ends
/// without a match, with the fee back on both sides and the lobby's board selection again.
/// </summary>
public class LobbyRoadTests
{
    private const string Body = BoardSelectionScreenHandler.PanelName + "/Panel/Body/";
    private const string Waiting = PlayerMatchScreen.Name + "/Content/";

    private static PlayerStats Stats => PlayerStats.Shared;

    private static bool Searching(HomeFixture f) => f.Host.Find(PlayerMatchScreen.Name)!.activeInHierarchy;

    private static bool SelectionShown(HomeFixture f) => f.Host.Find(BoardSelectionScreenHandler.PanelName)!.activeInHierarchy;

    private static int SearchesSent(HomeFixture f) => f.Backend.Sent.Count(k => k == MatchMaking.SHORT_CODE_MatchMake);

    /// <summary>Opens the lobby with this device's player and the server's coins in the wallet.</summary>
    private static long OpenLobby(HomeFixture f)
    {
        Stats.playerGSID = f.UserId;
        Stats.SetDisplayName("Tester");
        Stats.coins = (int)f.ServerCoins;
        // The splash has looked up the board's location art by then.
        AssetBundleHandler.Launch();
        f.OpenLobby(expectedRequests: 1);
        // The search goes the lobby's way, through the backend the fixture records.
        MatchMaking.Launch().logEvents = null;
        Assert.Equal(f.ServerCoins, Stats.coins);
        return f.ServerCoins;
    }

    [Fact]
    public void From_the_lobby_a_four_seat_search_takes_the_fee_once_on_both_sides_fills_the_seats_and_opens_the_match_board()
    {
        using var f = new HomeFixture();
        long before = OpenLobby(f);

        f.Host.TapControl(LobbyScene.FourPlayerEntryName);
        Assert.True(SelectionShown(f));
        Assert.Equal("4", f.Host.ReadText(LobbyScene.ModeCaptionName + "/Badge/Seats"));
        // The starting coins preselect the 500 block; one step back is the 100 block.
        Assert.Equal("500", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        f.Host.TapControl(Body + "PreviousButton");
        Assert.Equal("100", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        f.Host.TapControl(Body + "Colours/Colour2");
        Assert.Equal(PlayerColor.YELLOW, MatchMaking.Instance!.GetPlayerColor());
        f.Host.TapControl(Body + "ClassicButton");
        Assert.True(GameKeys.isClassicSelected);

        string[]? namesAtFound = null;
        f.Host.TapControl(Body + "PlayButton");
        // Heard after the waiting screen's own handler, which fills the seats before the match board loads.
        MatchMaking.Instance!.onMatchPlayerFound += _ =>
            namesAtFound = Enumerable.Range(0, 4).Select(i => f.Host.ReadText(Waiting + $"FourPlayerLayout/Slot{i}/Name/Text")).ToArray();
        Assert.True(Searching(f));
        Assert.Equal(before - 100, Stats.coins);
        Assert.Equal("Tester", f.Host.ReadText(Waiting + "FourPlayerLayout/Slot0/Name/Text"));
        Assert.Equal(PlayerMatchScreen.SearchingName, f.Host.ReadText(Waiting + "FourPlayerLayout/Slot1/Name/Text"));
        Assert.True(f.AwaitNetwork(() => f.Server.Services.Matchmaking.IsSearching(f.UserId)), "the server should search");
        Assert.Equal(before - 100, f.ServerCoins);

        f.Clock.Advance(f.BotFill);
        Assert.True(f.AwaitNetwork(() => f.Host.ActiveScene == PlayerMatchScreen.MatchSceneName), "the match board should open");
        Assert.NotNull(namesAtFound);
        Assert.Equal("Tester", namesAtFound![0]);
        Assert.DoesNotContain(PlayerMatchScreen.SearchingName, namesAtFound);
        Assert.All(namesAtFound, n => Assert.False(string.IsNullOrEmpty(n)));
        var match = MatchMaking.Instance!.currentMatchDetail!;
        Assert.Equal(4, match.matchData!.participants!.Count);
        f.Host.Step(2);
        Assert.Equal(1, SearchesSent(f));
        Assert.Equal(before - 100, Stats.coins);
        Assert.Equal(before - 100, f.ServerCoins);
    }

    [Fact]
    public void From_the_lobby_a_search_without_a_match_ends_at_35_seconds_gives_the_fee_back_on_both_sides_and_shows_board_selection_again()
    {
        using var f = new HomeFixture(botFill: Timeout.InfiniteTimeSpan);
        long before = OpenLobby(f);

        f.Host.TapControl(LobbyScene.TwoPlayerEntryName);
        f.Host.TapControl(Body + "PreviousButton");
        Assert.Equal("100", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        f.Host.TapControl(Body + "PlayButton");
        Assert.True(Searching(f));
        Assert.Equal(before - 100, Stats.coins);
        Assert.True(f.AwaitNetwork(() => f.Server.Services.Matchmaking.IsSearching(f.UserId)), "the server should search");
        Assert.Equal(before - 100, f.ServerCoins);

        // The countdown runs on the game's clock: the wait above took next to none of it.
        f.Host.Advance(34.5f);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        f.Host.Advance(1f);
        Assert.Equal(Localization.Translate(GameKeys.PLAYER_NOT_FOUND_HEADER), PopUpManager.Instance!.currentPopup!.titleText!.text);
        Assert.Equal(before - 100, Stats.coins);
        // The server drops the search at the same time and gives its fee back.
        f.Clock.Advance(TimeSpan.FromSeconds(PlayerMatchScreen.SearchSeconds));
        Assert.True(f.AwaitNetwork(() => !f.Server.Services.Matchmaking.IsSearching(f.UserId)), "the server should drop the search");
        Assert.Equal(before, f.ServerCoins);

        // The popup has come in; its button answers it.
        f.Host.Advance(1f);
        f.Host.Tap(ScreenPoints.Of(PopUpManager.Instance!.currentPopup!.button1!)!.Value);
        f.Host.Step(2);
        Assert.Empty(PopUpManager.Instance!.activePopupList);
        Assert.False(Searching(f));
        // Leaving asks the server to end the search; the wallet, and the lobby's counter, show the figure of its answer.
        Assert.True(f.AwaitNetwork(() => Stats.coins == before), $"the wallet should show the server's {before} coins; it shows {Stats.coins}");
        Assert.Equal(before, f.ServerCoins);
        f.Host.Advance(3f); // the counter counts up to the new figure
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Host.ReadText(LobbyScene.CoinsName + "/Amount"));
        Assert.Equal(LobbyScene.Name, f.Host.ActiveScene);
        Assert.True(SelectionShown(f));
        Assert.Equal("2", f.Host.ReadText(LobbyScene.ModeCaptionName + "/Badge/Seats"));
        Assert.Equal("100", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        Assert.Equal(1, SearchesSent(f));

        // Once the popup has shrunk away, the panel's close goes back to the lobby's home (the home button lies under its dim).
        f.Host.Advance(0.6f);
        f.Host.TapControl(BoardSelectionScreenHandler.PanelName + "/Panel/CloseButton");
        Assert.False(SelectionShown(f));
        Assert.True(f.Host.Find(LobbyScene.HomeListName)!.activeInHierarchy);
    }
}
