using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Protocol;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Tests.Match;

// One account's two devices in one seat: the newer connect keeps the seat, the window that lost it says so and takes it
// back only at the player's Retry, so the two never hand the seat to each other without end.
public sealed partial class ServerRestartMatchTests
{
    public enum Account
    {
        /// <summary>The other device has this one's device id, as a copied data folder has.</summary>
        OneDeviceId,

        /// <summary>The other device has its own device id and logs in with the player's social account.</summary>
        OneSocialAccount,
    }

    public enum Turn
    {
        /// <summary>This window holds the seat when the other device connects.</summary>
        ThisWindowFirst,

        /// <summary>The other device holds the seat when this window's board opens and connects.</summary>
        OtherDeviceFirst,

        /// <summary>This window's own link drops as the other device takes the seat, so no word reaches it.</summary>
        ThisWindowDropsAsTheOtherTakes,
    }

    [Theory]
    [InlineData(Account.OneDeviceId, Turn.ThisWindowFirst)]
    [InlineData(Account.OneDeviceId, Turn.OtherDeviceFirst)]
    [InlineData(Account.OneDeviceId, Turn.ThisWindowDropsAsTheOtherTakes)]
    [InlineData(Account.OneSocialAccount, Turn.ThisWindowFirst)]
    [InlineData(Account.OneSocialAccount, Turn.OtherDeviceFirst)]
    [InlineData(Account.OneSocialAccount, Turn.ThisWindowDropsAsTheOtherTakes)]
    public void Two_devices_of_one_account_in_one_seat_leave_it_with_the_newer_connect_and_the_window_that_lost_it_takes_it_back_only_at_Retry(
        Account account, Turn turn)
    {
        string? social = account == Account.OneSocialAccount ? LinkASocialAccount() : null;
        PlayersOtherDevice? other = null;
        try
        {
            var (manager, match) = PlayFoundMatch(beforeTheBoard: turn == Turn.OtherDeviceFirst ? _ => other = OtherDeviceTakesTheSeat(social) : null);
            var stat = manager.rTGameStatHandler!;
            int peer = match.matchData!.participants!.First(p => p.id == match.playerId).peerId;
            var room = _f.Server.Services.Rooms.Find(match.matchId!)!;
            if (turn == Turn.OtherDeviceFirst)
            {
                // The board's connect was the newer: the other device was told, and this window plays.
                TheOtherDeviceWasTold(other!);
                PingWhilePlaying(manager);
                Assert.False(manager.SeatTakenElsewhere);
                return;
            }
            if (turn == Turn.ThisWindowDropsAsTheOtherTakes)
            {
                DropTheSeat(manager, match);
                other = OtherDeviceTakesTheSeat(social);
                // Nothing told this window (its link was down): the seat's own reconnect is refused as replaced, logs in
                // for the new token and takes the seat, which tells the other device.
                Host.Advance(stat.waitingTimeOut + 0.5f);
                Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
                    "the window should take the seat after its own drop: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
                TheOtherDeviceWasTold(other);
                Assert.False(manager.SeatTakenElsewhere);
                return;
            }

            other = OtherDeviceTakesTheSeat(social);
            Assert.True(Await(() => Says(RTGameStatUIHandler.SeatTakenMessageKey)),
                "the window should say the match is played on another device: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
            var told = Popup!;
            Assert.Equal(Localization.Translate(RTGameStatUIHandler.SeatTakenTitleKey), told.titleText!.text);
            Assert.Equal((false, true, true), (told.button1!.activeSelf, told.button2!.activeSelf, told.button3!.activeSelf));
            Assert.True(manager.SeatTakenElsewhere);
            Assert.False(manager.MatchGone);

            // Nothing takes the seat back by itself: not this window's own re-login, not the backend answering again,
            // not every watchdog and time-out as a minute passes.
            int attempts = manager.connectionAttemptCount;
            _reconnection.ConnectBackend();
            Assert.True(_f.RunUntil(() => _f.Backend.Unanswered == 0), "the window's re-login should be answered");
            manager.OnBackendAvailabilityChanged(true);
            for (int second = 1; second <= 60; second++)
            {
                Host.Advance(1);
                Assert.True(stat.currentRTGameStat == Stat.DISCONNECT && Says(RTGameStatUIHandler.SeatTakenMessageKey),
                    $"the window should still say so, {second} s on: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
            }
            Assert.Equal(attempts, manager.connectionAttemptCount);
            Assert.True(room.IsConnected(peer) && other.Seat.Ready == true && other.Seat.Refusal is null, "the other device keeps the seat");

            // Retry takes it back, once: this window plays, and the other device is told in its turn.
            Assert.True(_f.RunUntil(() => told.panelAnimation is not { } grow || !Tween.IsTweening(grow.gameObject)), "the popup should open");
            Host.Tap(ScreenPoints.Of(told.button3)!.Value);
            Assert.True(Await(() => stat.currentRTGameStat == Stat.PLAYING),
                "Retry should take the seat back: " + stat.currentRTGameStat + " " + Popup?.messageText?.text);
            TheOtherDeviceWasTold(other);
            Assert.False(manager.SeatTakenElsewhere);
            Assert.Empty(PopUpManager.Instance!.activePopupList);
            Assert.True(room.IsConnected(peer) && manager.rtSessionHandler!.IsReady, "this window should hold the seat");
        }
        finally
        {
            other?.Dispose();
        }
    }

    /// <summary>Links a new social account to this device's player (as the game's social sign-in does) and returns its access token.</summary>
    private string LinkASocialAccount()
    {
        // The game's own login first: the link goes to the player this device logs in as.
        Assert.True(_f.RunUntil(() => _f.LoggedInAndApplied && _f.Backend.Unanswered == 0), "the game should log in");
        _f.FinishTutorialOnServer();
        string player = _f.Client.UserId!;
        var (_, token) = _f.Server.Services.SocialAccounts.SignIn("Ann Lee")!.Value;
        AuthenticationResponse? linked = null;
        _f.Client.SocialConnect(new SocialConnectRequest { accessToken = token }, r => linked = r);
        Assert.True(Await(() => linked is not null), "the social link should be answered");
        Assert.False(linked!.HasErrors, linked.Errors?.ToJsonString());
        Assert.Equal(player, linked.UserId);
        return token;
    }

    /// <summary>The player opens the game on another device: it logs in, and its login's record takes it into the match's seat.</summary>
    private PlayersOtherDevice OtherDeviceTakesTheSeat(string? socialToken)
    {
        var other = new PlayersOtherDevice(_f.Net, socialToken is null ? SystemInfo.deviceUniqueIdentifier : "another-device", socialToken);
        try
        {
            Assert.Equal(_f.Client.UserId, other.UserId);
            other.Connect(_f.Net);
            return other;
        }
        catch
        {
            other.Dispose();
            throw;
        }
    }

    private void TheOtherDeviceWasTold(PlayersOtherDevice other)
    {
        Assert.True(Await(() => other.Seat.Ready == false), "the other device's seat should be taken from it");
        Assert.Equal(SeatRefusal.SeatTaken, other.Seat.Refusal);
    }
}
