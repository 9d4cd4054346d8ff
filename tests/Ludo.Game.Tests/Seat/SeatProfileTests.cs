/*
 * Follows one profile popup through two openings, first for an opponent and then for the local
 * player. Participant data is filled in before the match starts, since the seat views are bound to
 * it during set-up. The popup is opened by tapping a seat's picture, its texts are compared with
 * that data or with the stored PlayerStats, and it is closed once by the back key and once by
 * Hide. Advancing the clock by half a second after each action lets the popup finish opening or
 * closing.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Seat;

/// <summary>The seat views' profile button opens the match scene's profile popup.</summary>
public class SeatProfileTests
{
    /// <summary>
    /// Its picture is 10 by 10, so it can be told by size from the opponent's 40 by 30 one.
    /// </summary>
    private sealed class SignedIn : ISocialProfileSource
    {
        public bool IsLoggedIn => true;
        public string? FirstName => "Meera";
        public Sprite? ProfilePicture { get; } = Sprite.Create(new Texture2D(10, 10), name: "social");
    }

    /// <summary>
    /// The opponent's figures and the local player's are chosen to differ, 29% against 25%, so a
    /// popup filled from the wrong source is noticed.
    /// </summary>
    [Fact]
    public void An_opponent_seat_shows_its_own_figures_without_asking_the_server_and_the_back_key_closes_it()
    {
        // The local player is signed in to the social network: its picture is the local player's alone.
        using var social = ServiceOverride.Of(() => PlayerStats.SocialProfile, new SignedIn());
        var match = SeatFixture.Match(4, 0);
        // Index 1 is peer 2, as peer ids start at 1.
        var bea = match.matchData!.participants![1];
        bea.displayName = "Beatrice Longfellow";
        bea.scriptData = new Lobby.ScriptData
        {
            LEVEL = 4, LEVEL_PROGRESS = 40, GAMES_WON = 29, TOTAL_MATCHES_PLAYED = 100, COUNTRY = "Italy", TOTAL_EARNINGS = 5_000_000_000, BEST_GLOBAL_RANK = 17,
            CURRENT_WIN_STREAK = 3, BEST_WIN_STREAK = 8, TWO_PLAYER_WINS = 12, TOTAL_TWO_PLAYER_MATCHES = 40, FOUR_PLAYER_WINS = 11, TOTAL_FOUR_PLAYER_MATCHES = 60,
            PROFILE_IMAGE_ID = "avatar_3", PROFILE_IMAGE_DATA = Convert.ToBase64String(new Texture2D(40, 30).EncodeToPNG()),
        };
        // A player without a picture of their own shows the built-in one they chose.
        match.matchData.participants[2].scriptData!.PROFILE_IMAGE_ID = "avatar_3";
        using var f = SeatFixture.Started(match: match);
        PlayerStats.Shared.gamesWon = 1;
        PlayerStats.Shared.totalMatchesPlayed = 4;
        var popup = f.Stage.Profile;
        var view = f.Stage.Views.Single(v => v.participant?.peerId == 2);
        Assert.Same(popup, view.playerProfile_Potrait);

        // The size proves that the encoded image data was used: this seat also has a built-in
        // picture id, and the data takes precedence over it.
        Assert.Equal((40f, 30f), (view.profilePic!.sprite!.rect.width, view.profilePic.sprite.rect.height));
        Assert.Equal("ProfileImages/avatar_3", f.Stage.Views.Single(v => v.participant?.peerId == 3).profilePic!.sprite!.name);
        f.Host.Tap(view.profilePic.transform.GetPath());
        f.Host.Advance(0.5f);
        Assert.True(popup.IsShowing);
        Assert.Equal((40f, 30f), (popup.profilePic!.sprite!.rect.width, popup.profilePic.sprite.rect.height));
        // The opponent's popup is filled from the match data alone, without a request for details.
        Assert.Equal(0, popup.DetailsRequested);
        Assert.Equal("29%", popup.winRateText!.text);
        // The 19-character name is cut to its first 13 characters, the space included, followed by
        // two dots.
        Assert.Equal("Beatrice Long..", popup.nameText!.text);
        // Five billion does not fit in a 32-bit integer, so this also guards the width of the
        // earnings value.
        Assert.Equal("5000000000", popup.totalEarningsText!.text);
        Assert.Equal(CountryFlags.ResourcePath + "Italy", popup.countryImage!.sprite!.name);
        Assert.Equal(new[] { "4", "17", "29/100", "3", "8", "12/40", "11/60" },
            new[] { popup.levelText, popup.bestGlobalRankText, popup.gamesWonText, popup.currentWinStreakText, popup.bestwinStreakText, popup.twoPlayerWinsText, popup.fourPlayerWinsText }
                .Select(t => t!.text));
        // A level progress of 40 is a percentage and fills 0.4 of the bar.
        Assert.Equal(0.4f, popup.levelProgressImage!.fillAmount, 3);
        f.Host.PressBack();
        f.Host.Advance(0.5f);
        Assert.False(popup.IsShowing);

        // The local seat shows the player's own figures (no server here: the stored ones).
        var local = f.Stage.Views.Single(v => v.isLocalPLayerUI);
        f.Host.Tap(local.profilePic!.transform.GetPath());
        f.Host.Advance(0.5f);
        // One win in four matches, from the stored figures set above.
        Assert.Equal("25%", popup.winRateText.text);
        popup.Hide();
        f.Host.Advance(0.5f);
        // Both ways of closing must take the popup off the back-button handler; an entry left
        // behind would still count here.
        Assert.Equal(0, BackButtonHandler.Instance.BackButtonCount);
    }
}
