using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Tests.Analytics;
using Ludo.Server.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The seat's undo against the real server's room when the two wallets disagree: the seat charges its own
/// figures at the tap, the server refuses what its wallet cannot pay, and the seat ends up with the server's
/// wallet, the reason on screen and its turn to play again from the board as the server has it.
/// </summary>
public sealed class MatchUndoRefusalTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose()
    {
        PlayerStats.Shared.isUndoTicketActive = 0;
        LocalizationManager.SetLanguage("en");
        _f.Dispose();
    }

    private void SetServerTickets(long tickets)
    {
        using var c = _f.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT OR IGNORE INTO players (id, display_name, created_at) VALUES ('me', 'Me', 0);
            INSERT INTO wallets (player_id, tickets) VALUES ('me', $t) ON CONFLICT(player_id) DO UPDATE SET tickets = $t
            """;
        cmd.Parameters.AddWithValue("$t", tickets);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A two-seat match that is not classic, with undos paid in tickets or gems at these prices, played to the
    /// local seat's first roll: a 2 (nothing leaves home), with a 6 as the undo roll (a peg would come out).
    /// </summary>
    private (Player Local, PlayerUI View) StartNonClassicMatch(bool inTickets, int[] prices)
    {
        _f.Server.Services.Matches.UndoInTickets = inTickets;
        GameKeys.isClassicSelected = false;
        PlayerStats.Shared.isUndoTicketActive = inTickets ? 1 : 0;
        var setup = MatchBoardFixture.Setup(2) with { IsClassic = false, UndoCost = prices };
        var room = _f.Server.Services.Matches.Open(setup, seed: 3, new MatchTestKnobs { ForceNextRoll = 2, ForceNextUndoRoll = 6 });
        var match = MatchBoardFixture.Descriptor(setup, room, "me");
        match.matchData!.undoCost = prices;
        _f.Play(match);
        var manager = _f.Manager!;
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY && !manager.cloudClickBlocker!.activeSelf, 30));
        var local = _f.Handler.GetLocalPlayer()!;
        Assert.True(_f.RunUntil(() => local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT, 10));
        return (local, local.playerUI!);
    }

    [Fact]
    public void An_undo_the_servers_wallet_cannot_pay_shows_the_missing_gems_with_the_servers_wallet_and_deals_the_turn_again()
    {
        var stats = PlayerStats.Shared;
        // The seat believes in 10 gems; the server holds none for this player.
        stats.gems = 10;
        var (local, view) = StartNonClassicMatch(inTickets: false, prices: [5]);

        _f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(_f.RunUntil(() => view.newUndoParent!.activeSelf, 2), "the undo window should open");
        _f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(5, stats.gems);
        Assert.True(local.wasUndoClicked);

        // The server's answer: its wallet, the reason, and the turn again with the plain roll still to play.
        Assert.True(_f.RunUntil(() => stats.gems == 0 && PopUpManager.Instance!.IsPopupActive(), 3), "the server's wallet and the reason should show");
        Assert.True(_f.RunUntil(() => local.actionStat == Player.ActionStat.DICE_ROLL_INPUT && !local.wasUndoClicked, 3), "the turn should be dealt again: " + local.actionStat + ", handed over " + string.Join(" ", _f.Handler.handedOver));
        Assert.Equal(0, view.undoCounter);
        Assert.All(local.pegsList, p => Assert.Null(p.currentTile));
        Assert.Equal(0L, _f.Server.Services.Wallets.Get("me").gems);
    }

    [Theory]
    [InlineData("en", "You do not have enough undo tickets.")]
    [InlineData("ar", "ليس لديك ما يكفي من تذاكر التراجع.")]
    [InlineData("hi", "आपके पास पर्याप्त वापसी टिकट नहीं हैं।")]
    public void A_ticket_undo_the_server_refuses_one_ticket_short_says_there_are_not_enough_beside_the_ticket_left(string language, string message)
    {
        GameStartup.ConnectLocalization();
        Assert.True(LocalizationManager.SetLanguage(language));
        var stats = PlayerStats.Shared;
        // The seat believes in 2 tickets, the server holds 1; the match's first undo is free, the next costs 2.
        stats.tickets = 2;
        SetServerTickets(1);
        var (local, view) = StartNonClassicMatch(inTickets: true, prices: [2, 2]);
        _f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(_f.RunUntil(() => view.newUndoParent!.activeSelf, 2), "the undo window should open");
        _f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.False(PlayerStats.ActivateFreeUndo);
        Assert.Equal(2, stats.tickets);

        // The 6 of the free undo brings a peg out and rolls again; this roll's undo is paid, 2 tickets by the seat's count.
        var freeTurn = local.turnData;
        Assert.True(_f.RunUntil(() => local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT
            && !ReferenceEquals(local.turnData, freeTurn), 60), "the seat should roll again");
        _f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(_f.RunUntil(() => view.newUndoParent!.activeSelf, 2), "the undo window should open again");
        _f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(0, stats.tickets);

        // The server holds 1 against the price of 2: the wallet shows its 1, and the popup says it is not enough.
        var popup = view.missingTicketsPopup!;
        Assert.True(_f.RunUntil(() => stats.tickets == 1 && popup.IsShowing, 3), "the server's tickets and the reason should show");
        Assert.Equal(1L, _f.Server.Services.Wallets.Get("me").tickets);
        // (The right-to-left mark the game sets before an Arabic text aside.)
        Assert.Equal(message, popup.descriptionMainText!.text.TrimStart('\u200F'));
    }

    [Fact]
    public void A_game_that_forgot_its_free_undo_was_taken_learns_it_from_the_servers_next_snapshot()
    {
        var stats = PlayerStats.Shared;
        stats.tickets = 0;
        var (local, view) = StartNonClassicMatch(inTickets: true, prices: [5, 5]);

        // The match's first undo is free, with no tickets on either side.
        _f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(_f.RunUntil(() => view.newUndoParent!.activeSelf, 2), "the undo window should open");
        Assert.True(view.Undo_TxtFree!.activeSelf);
        _f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.True(local.wasUndoClicked);
        Assert.False(PlayerStats.ActivateFreeUndo);

        // A game restarted now hands the match over with the free undo offered again; the server's next
        // snapshot says it was taken, so the seat offers the next undo at its price, as the server charges it.
        PlayerStats.ActivateFreeUndo = true;
        Assert.True(_f.RunUntil(() => !PlayerStats.ActivateFreeUndo, 30, _f.PlayLocalSeat), "the snapshot should say the free undo was taken");
        Assert.False(view.Undo_TxtFree!.activeSelf);
        Assert.Equal(0, view.undoCounter);
        Assert.False(UndoCharge.Next(stats, view.undoCost, view.undoCounter).Payable);
    }

    /// <summary>
    /// The spend of an undo goes to analytics once the server took it (its next snapshot says so), never at the tap:
    /// a refused undo is not counted. The cases: gems the server's wallet lacks, gems it holds, the free undo.
    /// </summary>
    [Theory]
    [InlineData(false, 0L, null, 0)]
    [InlineData(false, 10L, "gems", 5)]
    [InlineData(true, 0L, "tickets", 0)]
    public void An_undo_is_reported_as_spent_once_the_server_took_it_and_never_when_it_refused(bool inTickets, long serverGems, string? currency, int value)
    {
        var stats = PlayerStats.Shared;
        stats.gems = 10;
        stats.tickets = 0;
        if (serverGems > 0)
        {
            using var c = _f.Server.Services.Database.Open();
            using var cmd = c.CreateCommand();
            // "me" gets an account and the gems, as a login would have made them.
            cmd.CommandText = "INSERT INTO players (id, display_name, created_at) VALUES ('me', 'Me', 0); INSERT INTO wallets (player_id, gems) VALUES ('me', $g);";
            cmd.Parameters.AddWithValue("$g", serverGems);
            cmd.ExecuteNonQuery();
        }
        using var reports = new AnalyticsReports(static r => r.channel == Report.Sdk && r.name == "spend_virtual_currency");
        var (local, view) = StartNonClassicMatch(inTickets, prices: [5, 5]);

        _f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        Assert.True(_f.RunUntil(() => view.newUndoParent!.activeSelf, 2), "the undo window should open");
        int snapshots = _f.Handler.handedOver.Count(h => h.StartsWith("SNAP", StringComparison.Ordinal));
        _f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.True(local.wasUndoClicked);
        Assert.Empty(reports);

        // Two snapshots later (a refusal deals the turn again with one) the server has had its say on the undo.
        Assert.True(_f.RunUntil(() => _f.Handler.handedOver.Count(h => h.StartsWith("SNAP", StringComparison.Ordinal)) >= snapshots + 2, 60, _f.PlayLocalSeat),
            "the server's snapshots should come: " + string.Join(" ", _f.Handler.handedOver));
        var spends = reports.Select(r => ((string?)r.parameters["virtual_currency_name"], Convert.ToInt32(r.parameters["value"], System.Globalization.CultureInfo.InvariantCulture),
            (string?)r.parameters["source_of_loss"])).ToList();
        if (currency is null) Assert.Empty(spends);
        else Assert.Equal([(currency, value, "undo")], spends);
        Assert.Equal(serverGems - (currency == "gems" ? value : 0), _f.Server.Services.Wallets.Get("me").gems);
    }
}
