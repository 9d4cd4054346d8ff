using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Store;

namespace Ludo.Game.Tests.Seat;

/// <summary>The undo window's price, counter, charges and the free-undo label.</summary>
public class UndoPriceTests
{
    private static TurnSwitchData Turn() => new()
    {
        peerId = 1, rolledNumber = 4, undoRolledNumber = 6,
        predictions = new() { SeatFixture.Step(0, 3, 7), SeatFixture.Step(1, 10, 14) },
        undoPredictions = new() { SeatFixture.Step(0, 3, 9), SeatFixture.Step(1, 10, 16) },
    };

    private static SnapShot Board(int undos)
    {
        var snap = SeatFixture.Snapshot((1, new[] { 3, 10, -1, -1 }));
        snap.snap![0].undoCounter = undos;
        return snap;
    }

    private static void RollIntoWindow(SeatFixture f, int undos = 0)
    {
        f.Driver.PushTurnPacket(Board(undos), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.TURN, 1));
        f.Host.Step();
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
    }

    [Fact]
    public void Gem_mode_charges_each_undo_its_own_price_and_refuses_one_the_wallet_cannot_pay()
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 1, 2, 3 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        PlayerStats.ActivateFreeUndo = true;
        stats.gems = 3;
        var view = f.Local.playerUI!;
        Assert.False(view.Undo_TxtFree!.activeSelf, "the gem mode charges gems even while the free undo flag is set");
        RollIntoWindow(f, undos: 1);
        Assert.Same(view.undoGemIcon, view.newUndoBuyIcon!.sprite);
        Assert.Equal("2", view.newUndoCostText!.text);
        Assert.Equal("1/3", view.newUndosLeftText!.text);
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(new[] { "102:1" }, f.Sent);
        Assert.Equal(1, stats.gems);
        Assert.Equal(2, view.undoCounter);
        Assert.Equal("3", view.newUndoCostText.text);
        Assert.Equal("2/3", view.newUndosLeftText.text);

        // The next turn's undo costs 3 and only 1 gem is left: the missing-gems popup, the window keeps running.
        f.Host.Advance(0.7f);
        f.Host.Tap(f.Local.pegsList[0].pegClick!.gameObject.transform.GetPath());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.END_TURN, 3));
        f.Driver.PushTurnPacket(Board(2), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.actionStat == Player.ActionStat.DICE_ROLL_INPUT && !f.Local.wasRollCallSent, 2));
        f.Host.Step();
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        Assert.True(view.newUndoParent!.activeSelf);
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.True(PopUpManager.Instance!.IsPopupActive());
        Assert.Equal(1, stats.gems);
        Assert.Equal(new[] { "102:1", "102:0", "108:0" }, f.Sent);
        Assert.True(view.shouldStartUndoTimer, "the window keeps running");
    }

    [Fact]
    public void With_every_undo_of_the_match_used_the_roll_opens_no_window_and_is_reported_at_once()
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 1, 2, 3 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        stats.gems = 10;
        var view = f.Local.playerUI!;
        RollIntoWindow(f, undos: 3);
        Assert.Equal(3, view.undoCounter);
        Assert.False(view.newUndoParent!.activeSelf);
        Assert.False(view.shouldStartUndoTimer);
        Assert.Equal(new[] { "102:0" }, f.Sent);
        view.OnUndoClicked();
        Assert.Equal(new[] { "102:0" }, f.Sent);
        Assert.Equal(10, stats.gems);
    }

    [Fact]
    public void An_undo_the_server_counts_as_one_too_many_is_refused_with_its_wallet_and_the_bubble_says_none_are_left_for_two_seconds()
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 1, 2, 3 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        stats.gems = 10;
        var view = f.Local.playerUI!;
        RollIntoWindow(f, undos: 2);
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal((7, 3), (stats.gems, view.undoCounter));
        int hints = Ludo.Game.Analytics.CustomAnalytics.undoUsedEventData.undohintcount;

        f.Driver.OnUndoRefused(new Ludo.Game.Match.UndoRefused { reason = Ludo.Protocol.UndoRefusal.NoneLeft, gems = 10 });
        f.Host.Advance(0.5f);
        Assert.Equal(10, stats.gems);
        Assert.True(view.undoInfoPanel!.activeSelf, "the bubble should say how many undos are left");
        Assert.Equal("0", view.undoRemainingText!.text);
        Assert.Equal(hints + 1, Ludo.Game.Analytics.CustomAnalytics.undoUsedEventData.undohintcount);
        f.Host.Advance(2f);
        Assert.False(view.undoInfoPanel.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_missing_gems_popup_offers_ok_and_buy_and_buy_opens_the_stores_resources_over_the_match(bool buy)
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 4, 4, 4 });
        var opened = new Matchmaking.SearchFixture.StoreRecorder();
        using var store = ServiceOverride.Of(() => IAP_Manager.Store, (IIAPStore)opened);
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 0;
        stats.gems = 3;
        RollIntoWindow(f);
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);

        var popup = PopUpManager.Instance!.currentPopup!;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Equal(Localization.Translate("key_missing_resources_undo_msg"), popup.messageText!.text);
        Assert.False(popup.button1!.activeSelf);
        Assert.Equal((Localization.Translate("key_ok"), Localization.Translate("key_buy")), (popup.button2Text!.text, popup.button3Text!.text));
        Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);

        f.Host.Advance(0.5f);
        f.Host.Tap(ScreenPoints.Of(buy ? popup.button3! : popup.button2!)!.Value);
        f.Host.Advance(0.5f);
        Assert.False(PopUpManager.Instance.IsPopupActive());
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.Equal(buy ? new[] { StoreTab.RESOURCES } : [], opened.Opened);
        Assert.Equal(3, stats.gems);
        Assert.DoesNotContain("102:1", f.Sent);
    }

    [Fact]
    public void Ticket_mode_takes_the_free_undo_without_a_ticket_and_charges_the_next_one()
    {
        using var f = SeatFixture.Started(classic: false, undoCost: new[] { 2, 2, 2 });
        var stats = PlayerStats.Shared;
        stats.isUndoTicketActive = 1;
        stats.tickets = 0;
        PlayerStats.ActivateFreeUndo = true;
        // The label reads the flags when the view is bound: bind a fresh match.
        var view = f.Local.playerUI!;
        view.Init(f.Setup.matchDetails!.matchData!.participants![0], true, new[] { 2, 2, 2 });
        Assert.True(view.Undo_TxtFree!.activeSelf);
        Assert.False(view.Undo_LeftPanel!.activeSelf);
        Assert.Same(view.undoTicketIcon, view.newUndoBuyIcon!.sprite);
        RollIntoWindow(f);
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.Equal(new[] { "102:1" }, f.Sent);
        Assert.Equal(0, stats.tickets);
        Assert.Equal(0, view.undoCounter);
        Assert.False(PlayerStats.ActivateFreeUndo);
        Assert.False(view.Undo_TxtFree.activeSelf);

        // With the free undo gone and no tickets, the next undo opens the missing-tickets popup.
        f.Host.Advance(0.7f);
        f.Host.Tap(f.Local.pegsList[1].pegClick!.gameObject.transform.GetPath());
        Assert.True(f.Host.StepUntil(() => f.Local.playerCurrentStat == Player.PlayerStat.END_TURN, 3));
        f.Driver.PushTurnPacket(SeatFixture.Snapshot((1, new[] { 3, 10, -1, -1 })), Turn());
        Assert.True(f.Host.StepUntil(() => f.Local.actionStat == Player.ActionStat.DICE_ROLL_INPUT && !f.Local.wasRollCallSent, 2));
        f.Host.Step();
        f.Host.TapControl(SeatViewBuilder.RollButtonName(0));
        f.Host.Advance(0.7f);
        f.Host.TapControl(SeatViewBuilder.UndoButtonName);
        Assert.True(f.Stage.MissingTickets.IsShowing);
        Assert.Equal(1, f.Sent.Count(s => s == "102:1"));
        f.Host.PressBack();
        Assert.False(f.Stage.MissingTickets.IsShowing);
        stats.isUndoTicketActive = 0;
    }
}
