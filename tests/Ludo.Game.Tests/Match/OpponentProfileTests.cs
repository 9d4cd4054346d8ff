using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Board.Seat;
using Ludo.Game.Match;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A bot's profile, opened from its seat's picture in a two-seat match against the real server's room: it shows
/// the figures its seat was given (name, level, the country and flag the server sends a bot) and leaves out what
/// they lack, never a placeholder.
/// </summary>
public sealed class OpponentProfileTests
{
    private const string Body = nameof(PlayerProfileUI) + "/Panel/Body/";

    [Theory]
    [InlineData("India")]
    [InlineData(null)]
    public void A_bots_profile_shows_its_name_and_country_and_leaves_out_what_it_lacks(string? country)
    {
        using var f = new MatchBoardFixture(540, 960);
        // The game's table, as at start-up, in a language whose country name is not the one the server sends.
        GameStartup.ConnectLocalization();
        Assert.True(LocalizationManager.SetLanguage("hi"));
        try { ShowBotProfile(f, country); }
        finally { LocalizationManager.SetLanguage("en"); }
    }

    private static void ShowBotProfile(MatchBoardFixture f, string? country)
    {
        var setup = MatchBoardFixture.Setup(2);
        var room = f.Server.Services.Matches.Open(setup, seed: 5);
        var match = MatchBoardFixture.Descriptor(setup, room, "me");
        var bot = match.matchData!.participants!.Single(p => p.isBot);
        bot.scriptData!.LEVEL = 12;
        bot.scriptData.COUNTRY = country;
        f.Play(match);
        var manager = f.Manager!;
        Assert.True(f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY, 30), "play should begin");
        Assert.True(f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));

        f.Host.TapControl(SeatViewBuilder.ProfileButtonName(2));
        f.Host.Advance(0.6f);
        var popup = f.Host.FindComponent<PlayerProfileUI>(nameof(PlayerProfileUI))!;
        Assert.True(popup.IsShowing);
        Assert.Equal((bot.displayName, "12"), (f.Host.ReadText(Body + "Name"), f.Host.ReadText(Body + "Level")));
        // An opponent's backend id is not shown: no line for it, not "undefined".
        Assert.False(popup.idText!.gameObject.activeInHierarchy);
        if (country is null)
        {
            Assert.False(popup.countryText!.gameObject.activeInHierarchy || popup.countryImage!.gameObject.activeInHierarchy);
        }
        else
        {
            Assert.True(popup.countryImage!.gameObject.activeInHierarchy);
            Assert.Same(CountryFlags.Get(country), popup.countryImage.sprite);
            Assert.Equal("भारत", f.Host.ReadText(Body + "Country"));
        }
    }
}
