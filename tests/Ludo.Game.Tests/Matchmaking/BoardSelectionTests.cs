using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Matchmaking;

/// <summary>
/// Board selection's choices and checks: which block it preselects, how it steps, the locked super mode,
/// the coin and ticket checks with their popup against the real server, and no search without network.
/// </summary>
public class BoardSelectionTests
{
    private const string Body = SearchFixture.Panel;

    [Fact]
    public void Blocks_are_sorted_by_id_and_the_last_affordable_one_before_the_first_unaffordable_is_preselected()
    {
        using var f = new SearchFixture(server: false);
        f.Stats.coins = 600;
        f.Open(SearchFixture.Block(7, 4, 500, 900), SearchFixture.Block(2, 4, 100, 180), SearchFixture.Block(5, 4, 1000, 1800));
        Assert.Equal([2, 5, 7], f.Selection.betBlocks.Select(b => b.betBlockId));
        // Block 7 would be affordable, but block 5 before it is not.
        Assert.Equal(2, f.Selection.CurrentBlock!.betBlockId);
        Assert.Equal("100", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        Assert.Equal("180", f.Host.ReadText(Body + "BlockCard/Win/Amount"));

        bool Steps(string button) => f.Host.Control<Button>(Body + button).interactable;
        Assert.Equal((false, true), (Steps("PreviousButton"), Steps("NextButton")));
        f.Tap(Body + "PreviousButton");
        f.Selection.changeBetValue(-1); // a press that comes anyway
        Assert.Equal(2, f.Selection.CurrentBlock!.betBlockId);
        f.Selection.changeBetValue(0);
        Assert.Equal(5, f.Selection.CurrentBlock!.betBlockId);
        Assert.Equal((true, true), (Steps("PreviousButton"), Steps("NextButton")));
        f.Tap(Body + "NextButton");
        f.Tap(Body + "NextButton");
        f.Selection.changeBetValue(1);
        Assert.Equal(7, f.Selection.CurrentBlock!.betBlockId);
        Assert.Equal("500", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        Assert.Equal((true, false), (Steps("PreviousButton"), Steps("NextButton")));
        f.Tap(Body + "PreviousButton");
        Assert.Equal(5, f.Selection.CurrentBlock!.betBlockId);
        Assert.Equal("1000", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));

        // The next entry's opening shows its own blocks only; an entry without blocks shows none and plays nothing.
        f.Selection.Hide();
        f.Open(SearchFixture.Block(9, 2, 50, 90));
        Assert.Equal([9], f.Selection.betBlocks.Select(b => b.betBlockId));
        f.Selection.Hide();
        f.Open();
        Assert.Null(f.Selection.CurrentBlock);
        Assert.Equal(("-", "-"), (f.Host.ReadText(Body + "BlockCard/Entry/Amount"), f.Host.ReadText(Body + "BlockCard/Win/Amount")));
        f.Tap(Body + "PlayButton");
        Assert.Equal(600, f.Stats.coins);
        Assert.False(f.Searching);
    }

    // A wallet of exactly a block's fee pays it; the block of 300 is reached only past the 1000 before it.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 0)]
    [InlineData(499, 0)]
    [InlineData(500, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 3)]
    public void The_preselected_block_is_the_last_the_wallet_pays_before_the_first_it_cannot(int coins, int preselected)
    {
        var sorted = new List<BetBlock>
        {
            SearchFixture.Block(1, 4, 100), SearchFixture.Block(2, 4, 500), SearchFixture.Block(3, 4, 1000), SearchFixture.Block(4, 4, 300),
        };
        Assert.Equal(preselected, BoardSelectionScreenHandler.Preselect(sorted, coins));
    }

    [Fact]
    public void Each_opening_goes_back_to_red_pegs_and_classic_and_a_locked_super_mode_names_its_level()
    {
        using var f = new SearchFixture(server: false);
        f.Stats.level = 9;
        f.Stats.levelToUnlockSuper = 5;
        f.Open(SearchFixture.Block(1, 2, 100));
        f.Tap(Body + "Colours/Colour1");
        Assert.Equal((PlayerColor.GREEN, "green"), (MatchMaking.Instance!.GetPlayerColor(), f.Selection.currentpegColor));
        f.Tap(Body + "Colours/Colour3");
        f.Tap(Body + "Colours/Colour0");
        Assert.Equal((PlayerColor.RED, "red"), (MatchMaking.Instance!.GetPlayerColor(), f.Selection.currentpegColor));
        f.Tap(Body + "Colours/Colour3");
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(i => f.Host.Find(Body + "Colours/Colour" + i + "/Highlight")!.activeSelf));
        f.Tap(Body + "SuperButton");
        Assert.False(GameKeys.isClassicSelected);
        Assert.Equal(PlayerColor.BLUE, MatchMaking.Instance!.GetPlayerColor());
        Assert.Equal("blue", f.Selection.currentpegColor);

        f.Selection.Hide();
        f.Stats.level = 2;
        f.Open(SearchFixture.Block(1, 2, 100));
        Assert.True(GameKeys.isClassicSelected);
        Assert.Equal(1, PlayerPrefs.GetInt("IsClassicModeSelected", -1));
        Assert.Equal(PlayerColor.RED, MatchMaking.Instance!.GetPlayerColor());
        Assert.True(f.Host.Find(Body + "Colours/Colour0/Highlight")!.activeSelf);
        Assert.False(f.Host.Find(Body + "Colours/Colour3/Highlight")!.activeSelf);
        Assert.False(f.Host.Control<Button>(Body + "SuperButton").interactable);
        Assert.Equal(Localization.Translate("key_unlocks_at_level").Replace("{x}", "5"), f.Host.ReadText(Body + "Unlocks/Text"));
        f.Tap(Body + "SuperButton");
        f.Selection.SelectMode(1); // a call that comes anyway
        Assert.True(GameKeys.isClassicSelected);

        // The locked line follows the language while the panel is open.
        try
        {
            Assert.True(LocalizationManager.SetLanguage("hi"));
            Assert.Equal(Localization.Translate("key_unlocks_at_level").Replace("{x}", "5"), f.Host.ReadText(Body + "Unlocks/Text"));
            Assert.NotEqual(Localization.Translate("key_unlocks_at_level"), LocalizationManager.Table.Get("key_unlocks_at_level", 0));
        }
        finally
        {
            LocalizationManager.SetLanguage("en");
        }
    }

    [Fact]
    public void The_cards_undo_ticket_line_shows_only_while_undos_are_paid_in_tickets()
    {
        using var f = new SearchFixture(server: false);
        bool TicketsShown() => f.Host.Find(Body + "BlockCard/Tickets")!.activeInHierarchy && f.Host.Find(Body + "BlockCard/TicketsCaption")!.activeInHierarchy;
        f.Stats.isUndoTicketActive = 1;
        f.Open(SearchFixture.Block(1, 2, 100, 180, 1, 2));
        Assert.True(TicketsShown());
        Assert.Equal("3", f.Host.ReadText(Body + "BlockCard/Tickets/Amount"));
        var beside = f.Host.Find(Body + "BlockCard/Entry")!.GetComponent<RectTransform>()!.anchoredPosition;

        // A login on a server whose undos cost gems: the next opening has no ticket line, and the entry fee takes the middle.
        f.Selection.Hide();
        f.Stats.isUndoTicketActive = 0;
        f.Open(SearchFixture.Block(1, 2, 100, 180, 1, 2));
        Assert.False(f.Host.Find(Body + "BlockCard/Tickets")!.activeInHierarchy);
        Assert.False(f.Host.Find(Body + "BlockCard/TicketsCaption")!.activeInHierarchy);
        Assert.Equal("100", f.Host.ReadText(Body + "BlockCard/Entry/Amount"));
        Assert.True(f.Host.Find(Body + "BlockCard/Entry")!.GetComponent<RectTransform>()!.anchoredPosition.X > beside.X);
    }

    [Fact]
    public void Without_network_play_shows_the_no_network_popup_and_takes_nothing()
    {
        using var f = new SearchFixture(server: false);
        f.Stats.coins = 500;
        f.Open(SearchFixture.Block(1, 2, 100));
        int stack = BackButtonHandler.Instance.BackButtonCount;
        f.Tap(Body + "PlayButton");
        Assert.Equal(1, f.PopupsOpen);
        Assert.Equal(Localization.Translate(GameKeys.NW_HEAD_NO_INTERNET), Ludo.Game.Foundation.Popups.PopUpManager.Instance!.currentPopup!.titleText!.text);
        Assert.Equal(500, f.Stats.coins);
        Assert.False(f.Searching);
        Assert.Equal(stack + 1, BackButtonHandler.Instance.BackButtonCount);
        f.Host.PressBack();
        Assert.Equal(0, f.PopupsOpen);
        Assert.Equal(stack, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(500, f.Stats.coins);
        // The next tap says so again.
        f.Tap(Body + "PlayButton");
        Assert.Equal(1, f.PopupsOpen);
        Assert.Equal(500, f.Stats.coins);
    }

    [Fact]
    public void Every_text_of_board_selection_the_waiting_screen_and_the_low_funds_popup_is_said_in_every_language()
    {
        using var host = HeadlessHost.Start(1080, 1920);
        GameStartup.ConnectLocalization();
        var table = LocalizationManager.Table;
        string[] keys =
        [
            BoardSelectionScreenHandler.TitleKey, BoardSelectionScreenHandler.WinKey,
            BoardSelectionScreenHandler.EntryKey, BoardSelectionScreenHandler.ColourKey, BoardSelectionScreenHandler.ClassicKey,
            BoardSelectionScreenHandler.SuperKey, BoardSelectionScreenHandler.LockedKey, BoardSelectionScreenHandler.PlayKey,
            BoardSelectionScreenHandler.UndoTicketsKey, BoardSelectionScreenHandler.UnlocksKey, PlayerMatchScreen.CareerKey,
            PlayerMatchScreen.SearchingKey, PlayerMatchScreen.PrizeKey, PlayerMatchScreen.LevelKey, MissingResources.TitleKey,
            MissingResources.TicketsTitleKey, MissingResources.TicketsMessageKey, MissingResources.MissingKey, MissingResources.CoinsKey,
            MissingResources.GemsKey, MissingResources.YouRequireKey, "key_buy", GameKeys.NW_BUTTON_CONTINUE, GameKeys.PLAYER_NOT_FOUND_HEADER,
            GameKeys.PLAYER_NOT_FOUND_MSG, GameKeys.NW_BUTTON_RETURN, GameKeys.NW_HEAD_NO_INTERNET, GameKeys.NW_MESSAGE_NO_INTERNET,
        ];
        foreach (var key in keys)
            for (int language = 0; language < table.Languages.Count; language++)
                Assert.False(string.IsNullOrWhiteSpace(table.Get(key, language)), $"{key} in {table.Languages[language].Name}");
        Assert.Contains("{x}", table.Get(BoardSelectionScreenHandler.UnlocksKey, 0));
    }

    public enum Answer { None, Continue, Close, Back, Buy }

    public static TheoryData<string, int, int, bool, bool, bool, Answer, TypeOfResource?, string, bool> Checks => new()
    {
        // name, coins, tickets, tickets active, super unlocked, pick super, answer, popup, amount shown, search starts
        { "exactly enough coins", 100, 0, false, true, false, Answer.None, null, "", true },
        { "one coin short", 99, 0, false, true, false, Answer.Close, TypeOfResource.COINS, "1", false },
        { "one coin short, buy", 99, 0, false, true, false, Answer.Buy, TypeOfResource.COINS, "1", false },
        { "super, 2 of 5 tickets, continue", 500, 2, true, true, true, Answer.Continue, TypeOfResource.TICKETS, "2/5", true },
        { "super, 2 of 5 tickets, close", 500, 2, true, true, true, Answer.Close, TypeOfResource.TICKETS, "2/5", true },
        { "super, 2 of 5 tickets, back key", 500, 2, true, true, true, Answer.Back, TypeOfResource.TICKETS, "2/5", true },
        { "super, 2 of 5 tickets, buy", 500, 2, true, true, true, Answer.Buy, TypeOfResource.TICKETS, "2/5", false },
        { "super, 5 of 5 tickets", 500, 5, true, true, true, Answer.None, null, "", true },
        { "classic skips the ticket check", 500, 2, true, true, false, Answer.None, null, "", true },
        { "super without the ticket feature", 500, 0, false, true, true, Answer.None, null, "", true },
        { "locked super plays classic", 500, 0, true, false, true, Answer.None, null, "", true },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Play_checks_the_coins_and_in_super_mode_the_tickets(string name, int coins, int tickets, bool ticketsActive, bool superUnlocked,
        bool pickSuper, Answer answer, TypeOfResource? popup, string amount, bool searches)
    {
        using var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = coins;
        f.Stats.tickets = tickets;
        f.Stats.isUndoTicketActive = ticketsActive ? 1 : 0;
        f.Stats.level = 3;
        f.Stats.levelToUnlockSuper = superUnlocked ? 3 : 4;
        f.Open(SearchFixture.Block(1, 2, 100, 180, 1, 2, 2));
        if (pickSuper) f.Tap(Body + "SuperButton");
        f.Tap(Body + "PlayButton");

        Assert.Equal(popup is not null, f.LowFunds.IsShowing);
        if (popup is { } type)
        {
            Assert.Equal(type, f.LowFunds.type);
            Assert.Equal(amount, f.Host.ReadText(MissingResources.Name + "/Panel/Body/Required/Amount"));
            Assert.Equal(type == TypeOfResource.TICKETS, f.Host.Find(MissingResources.Name + "/Panel/Body/ContinueButton")!.activeInHierarchy);
            Assert.Equal(coins, f.Stats.coins);
            Assert.False(f.Searching, name);
            switch (answer)
            {
                case Answer.Continue: f.Tap(MissingResources.Name + "/Panel/Body/ContinueButton"); break;
                case Answer.Close: f.Tap(MissingResources.Name + "/Panel/CloseButton"); break;
                case Answer.Back: f.Host.PressBack(); break;
                case Answer.Buy: f.Tap(MissingResources.Name + "/Panel/Body/BuyButton"); break;
            }
            Assert.False(f.LowFunds.IsShowing);
            Assert.Equal(answer == Answer.Buy ? [StoreTab.TICKETS] : [], f.Store.Opened);
        }

        Assert.Equal(searches, f.Searching);
        Assert.Equal(searches ? coins - 100 : coins, f.Stats.coins);
        if (!searches)
        {
            f.Host.Step(5);
            Assert.Empty(f.Searches);
            return;
        }
        var sent = Assert.Single(f.Searches);
        Assert.Equal("1", sent.betBlockId);
        Assert.Equal(0, sent.matchType);
        bool super = pickSuper && superUnlocked;
        Assert.Equal(super ? 1 : 0, sent.isClassic);
        Assert.True(f.AwaitNetwork(() => f.Net!.Server.Services.Matchmaking.IsSearching(f.Net.UserId)), "the server should search");
        // The fee is taken once: a second tap on Play (under the waiting screen) starts nothing.
        f.Selection.OnPlayButtonClicked();
        Assert.Single(f.Searches);
        Assert.Equal(coins - 100, f.Stats.coins);
    }

    // The ticket popup stays open while the wallet changes (a purchase spends coins meanwhile): going on from it
    // starts a search only while the fee is still paid in full, and the wallet never goes below zero.
    [Theory]
    [InlineData(Answer.Continue, 60)]
    [InlineData(Answer.Close, 99)]
    [InlineData(Answer.Back, 0)]
    [InlineData(Answer.Continue, 100)]
    public void Going_on_from_the_ticket_popup_after_the_wallet_fell_below_the_fee_starts_no_search_and_takes_nothing(Answer answer, int coinsLeft)
    {
        using var f = new SearchFixture(botFill: Timeout.InfiniteTimeSpan);
        f.Stats.coins = 500;
        f.Stats.tickets = 2;
        f.Stats.isUndoTicketActive = 1;
        f.Stats.level = 3;
        f.Stats.levelToUnlockSuper = 3;
        f.Open(SearchFixture.Block(1, 2, 100, 180, 1, 2, 2));
        f.Tap(Body + "SuperButton");
        f.Tap(Body + "PlayButton");
        Assert.True(f.LowFunds.IsShowing);
        Assert.Equal(TypeOfResource.TICKETS, f.LowFunds.type);

        f.Stats.coins = coinsLeft;
        switch (answer)
        {
            case Answer.Continue: f.Tap(MissingResources.Name + "/Panel/Body/ContinueButton"); break;
            case Answer.Close: f.Tap(MissingResources.Name + "/Panel/CloseButton"); break;
            case Answer.Back: f.Host.PressBack(); break;
        }
        f.Host.Step(5);
        Assert.False(f.LowFunds.IsShowing);
        bool paid = coinsLeft >= 100;
        Assert.Equal(paid, f.Searching);
        Assert.Equal(paid ? coinsLeft - 100 : coinsLeft, f.Stats.coins);
        Assert.True(f.Stats.coins >= 0);
        Assert.Equal(paid ? 1 : 0, f.Searches.Count);
    }
}
