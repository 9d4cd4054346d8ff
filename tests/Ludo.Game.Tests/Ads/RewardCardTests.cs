/*
 * Follows a reward card from offer to payment through RewardCardFixture. Starting a match asks the
 * server for its cards, the pouch offers them when an interstitial can be shown, and closing the
 * ad asks the server for the reward. The server pays on that request, while the client's Stats
 * follow only after the card has been on screen, so the tests compare Stats and ServerWallet
 * separately. Other tests cut this path short, with no network, an ad that does not open, a reply
 * without a count or a scene change, and check what is offered and paid then.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Match;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The in-match reward card against the real server: its cards per match, one grant per watched
/// interstitial, the pacing on both clocks, and the matches that have no card at all.
/// </summary>
public sealed class RewardCardTests
{
    /// <summary>
    /// The screen name the analytics see while a card is up. It must be the last screen during the
    /// card and gone from the current screen afterwards, or later reports would name a card that is
    /// no longer showing.
    /// </summary>
    private const string ScreenName = MatchBoardScene.Name + InGameStaticRewardAdHandler.ScreenSuffix;

    [Fact]
    public void A_two_seat_match_pays_each_watched_card_once_into_both_wallets_and_paces_the_pouch()
    {
        using var f = new RewardCardFixture();
        var match = f.Play(betBlockId: 1);
        // Single throws unless exactly one details request was sent, so this line also proves that
        // a match asks for its cards once.
        var asked = f.Home.Backend.Requests.Single(r => r.eventKey == InGameStaticRewardAdHandler.DetailsEvent);
        var sent = new JsonObject();
        asked.Write(sent);
        Assert.Equal(match.matchId, (string?)sent["attributes"]!["matchId"]);
        Assert.True(f.RunUntil(() => f.PouchShown, 5), "the pouch should offer the match's cards");
        Assert.Equal("2", f.CardsText);
        // The pacing is read from the login data the client holds, so the waits below follow the
        // configured time instead of a copied number.
        int pacing = f.Card._AdContainer._IsInGameStaticAdRewardAvailable!.adPacingInSec;
        Assert.True(pacing > 2, "the server's pacing should outlast the card");

        // Both wallets are noted before the ad, since the server's and the client's counters move
        // at different moments and each needs its own starting point.
        var (coins, gems, server) = (f.Stats.coins, f.Stats.gems, f.ServerWallet);
        f.WatchCard();
        Assert.True(f.AwaitNetwork(() => f.Card.AnimationHead!.activeSelf), "the card should show");
        Assert.False(f.PouchShown);
        Assert.Equal("100", f.Card._RewardText!.text);
        Assert.Equal(f.Card.CoinsBg, f.Card.CardBg!.color);
        Assert.Same(f.Card.Coin, f.Card.RewardImage!.sprite);
        Assert.Equal(ScreenName, GameQuitAnalytics.instance.GetLastScreen());
        var report = Assert.Single(f.Events, e => e.name == "Ingame_Rewards_Ads");
        // The first card of the match reports deck_click 1 and the second, further down, reports
        // 2. The parameters are boxed objects, so they are converted to long first; a boxed int
        // 100 would not equal 100L.
        Assert.Equal((1L, "coins", 100L), (Convert.ToInt64(report.parameters["deck_click"]), (string?)report.parameters["virtual_currency_name"],
            Convert.ToInt64(report.parameters["tc_balance"])));
        // The server paid at once; our counters take it when the card has shown its time.
        Assert.Equal(server.coins + 100, f.ServerWallet.coins);
        // The client still shows the old amount although the server has already added 100. Both
        // assertions together pin the order: server first, counter later.
        Assert.Equal(coins, f.Stats.coins);
        Assert.True(f.RunUntil(() => f.Card.CoinsAnimation!.activeSelf, InGameStaticRewardAdHandler.CardSeconds), "the coins should fly to the counter");
        Assert.True(f.RunUntil(() => !f.Card.AnimationHead!.activeSelf, InGameStaticRewardAdHandler.CardSeconds));
        Assert.Equal((coins + 100, gems), (f.Stats.coins, f.Stats.gems));
        Assert.Equal((coins + 100).ToString(), f.Host.ReadText("MatchHud/GameplayHUD/HudCoins/Amount"));
        Assert.DoesNotContain(ScreenName, GameQuitAnalytics.instance.CurrentScreen);
        // The match began with 2 cards and one was paid, so 1 is left.
        Assert.Equal("1", f.CardsText);

        // A second report inside the pacing time (a close reported twice, a replayed request) is refused and pays nothing anywhere.
        var paid = f.ServerWallet;
        // The first watch already left one answered SeenEvent, so a plain check for its presence
        // would pass at once. Counting before the call makes the wait end only on the new reply.
        int replies = f.Home.Backend.Answered.Count(k => k == InGameStaticRewardAdHandler.SeenEvent);
        // Calls the reward request directly, without an interstitial, which is how a repeated
        // close report would reach the server.
        f.Card.AdWatchedGetRewardFromServer();
        Assert.True(f.AwaitNetwork(() => f.Home.Backend.Answered.Count(k => k == InGameStaticRewardAdHandler.SeenEvent) > replies));
        Assert.Equal(paid, f.ServerWallet);
        Assert.Equal((coins + 100, gems), (f.Stats.coins, f.Stats.gems));
        Assert.False(f.Card.AnimationHead!.activeSelf);
        Assert.Equal("1", f.CardsText);

        // The pouch stays away for the pacing time from the interstitial's close (the card's time is part of it), then offers the last card.
        Assert.False(f.RunUntil(() => f.PouchShown, pacing - InGameStaticRewardAdHandler.CardSeconds - 2), "the pouch should stay hidden while the pacing runs");
        Assert.True(f.RunUntil(() => f.PouchShown, 4), "the pouch should come back once the pacing is over");
        f.WatchCard();
        Assert.True(f.AwaitNetwork(() => f.Card.AnimationHead!.activeSelf), "the second card should show");
        // The second card pays 2 gems where the first paid 100 coins, so the background and the
        // amount must both change with the currency.
        Assert.Equal((f.Card.GemsBg, "2"), (f.Card.CardBg!.color, f.Card._RewardText!.text));
        Assert.True(f.RunUntil(() => !f.Card.AnimationHead!.activeSelf, InGameStaticRewardAdHandler.CardSeconds + 0.5f));
        Assert.Equal((coins + 100, gems + 2), (f.Stats.coins, f.Stats.gems));
        // The paid snapshot was taken after the first grant, so the server's coins must equal it
        // exactly and only the gems grow, by 2.
        Assert.Equal((paid.coins, paid.gems + 2), (f.ServerWallet.coins, f.ServerWallet.gems));
        Assert.Equal(2, Convert.ToInt64(f.Events.Last(e => e.name == "Ingame_Rewards_Ads").parameters["deck_click"]));
        Assert.Equal("0", f.CardsText);

        // Past the match's cards: hidden for good, and the server refuses another grant.
        var last = f.ServerWallet;
        // Moves the clock on by the whole pacing time, so that the refusal below comes from the
        // used-up cards and not from a report that arrived too early.
        f.Home.Clock.Advance(TimeSpan.FromSeconds(pacing));
        replies = f.Home.Backend.Answered.Count(k => k == InGameStaticRewardAdHandler.SeenEvent);
        f.Card.AdWatchedGetRewardFromServer();
        Assert.True(f.AwaitNetwork(() => f.Home.Backend.Answered.Count(k => k == InGameStaticRewardAdHandler.SeenEvent) > replies));
        Assert.Equal(last, f.ServerWallet);
        Assert.Equal((coins + 100, gems + 2), (f.Stats.coins, f.Stats.gems));
        // Waits longer than one full pacing time, since a pouch that was merely delayed would come
        // back within it.
        Assert.False(f.RunUntil(() => f.PouchShown, pacing + 1), "no card is left in this match");
    }

    /// <summary>
    /// Each row differs in one value from the case that does get a card, which is bet block 1 with
    /// no match type and the card enabled. The first text only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, int, int?, bool> NoCardMatches => new()
    {
        { "four seats", 2, null, true },
        { "a private table", 1, 2, true },
        { "the card switched off at login", 1, null, false },
    };

    [Theory]
    [MemberData(nameof(NoCardMatches))]
    public void Matches_without_the_card_ask_nothing_and_show_no_pouch(string what, int betBlockId, int? matchType, bool enabled)
    {
        // The login data is changed before the match is played, because the client decides from it
        // whether to ask for cards at all.
        using var f = new RewardCardFixture(login: sd => sd["isInGameStaticAdRewardAvailable"]!["isEnable"] = enabled);
        f.Play(betBlockId, matchType);
        // The other tests see the pouch appear within the same 5 seconds, so its absence here is
        // not just a short wait.
        Assert.False(f.RunUntil(() => f.PouchShown, 5), what + ": no pouch");
        Assert.DoesNotContain(InGameStaticRewardAdHandler.DetailsEvent, f.Home.Backend.Sent);
        // A later interstitial load does not bring the pouch either.
        f.Card.AdLoadComplete(true);
        Assert.False(f.PouchShown, what);
    }

    [Fact]
    public void Without_the_network_at_the_close_no_card_is_asked_the_player_is_told_and_the_pacing_still_runs()
    {
        using var f = new RewardCardFixture();
        f.Play(betBlockId: 1);
        Assert.True(f.RunUntil(() => f.PouchShown, 5), "the pouch should offer the match's cards");
        var (coins, server) = (f.Stats.coins, f.ServerWallet);
        // The pouch is tapped by hand instead of through WatchCard, because the network has to
        // drop between the opening of the ad and its close.
        f.Host.TapControl(RewardCardFixture.Pouch);
        f.Online = false;
        // The ad is closed only after its countdown has ended; the extra second is slack for the
        // last step.
        Assert.True(f.RunUntil(() => AdPlaceholderScreen.Showing?.CountdownEnded == true, f.Sdk.CountdownSeconds + 1));
        f.Host.TapControl(RewardCardFixture.CloseAd);
        var popup = PopUpManager.Instance!.currentPopup!;
        Assert.Equal(Localization.Translate("key_no_internet_header"), popup.titleText!.text);
        // The popup opens with its tween before it takes a press.
        f.RunUntil(() => false, 0.5f);
        f.Host.Tap(ScreenPoints.Of(popup.button1!)!.Value);
        Assert.Empty(PopUpManager.Instance.activePopupList);
        // Without a network the reward request is not even sent, so no card is used up and the
        // count below stays at 2.
        Assert.DoesNotContain(InGameStaticRewardAdHandler.SeenEvent, f.Home.Backend.Sent);
        Assert.False(f.Card.AnimationHead!.activeSelf);
        Assert.Equal((coins, server), (f.Stats.coins, f.ServerWallet));
        Assert.Equal("2", f.CardsText);
        f.Online = true;
        int pacing = f.Card._AdContainer._IsInGameStaticAdRewardAvailable!.adPacingInSec;
        // The pacing counts from the closed ad although nothing was paid, so the pouch returns
        // after it; the 2 extra seconds are tolerance.
        Assert.True(f.RunUntil(() => f.PouchShown, pacing + 2), "the pouch should come back after the pacing");
        Assert.Equal("2", f.CardsText);
    }

    [Fact]
    public void A_coin_card_in_a_match_whose_hud_shows_tickets_lands_on_a_coin_counter_shown_meanwhile()
    {
        using var f = new RewardCardFixture();
        // Set before the match starts, so that the HUD comes up with the ticket counter in the
        // place of the coins.
        f.Stats.isUndoTicketActive = 1;
        f.Play(betBlockId: 1);
        const string hud = "MatchHud/GameplayHUD/";
        // A counter that cannot be found counts as not shown, because comparing null with true
        // gives false.
        bool Shown(string counter) => f.Host.Find(hud + counter)?.activeInHierarchy == true;
        Assert.True(Shown("HudTickets") && !Shown("HudCoins"), "the HUD shows tickets while they are in use");
        Assert.True(f.RunUntil(() => f.PouchShown, 5), "the pouch should offer the match's cards");
        int coins = f.Stats.coins;

        f.WatchCard();
        Assert.True(f.AwaitNetwork(() => f.Card.AnimationHead!.activeSelf), "the card should show");
        Assert.True(f.RunUntil(() => f.Card.CoinsAnimation!.activeSelf, InGameStaticRewardAdHandler.CardSeconds), "the coins should fly");
        // The coins fly to a coin counter on screen, in the tickets' place.
        Assert.True(Shown("HudCoins") && !Shown("HudTickets"));
        Assert.True(f.RunUntil(() => !f.Card.AnimationHead!.activeSelf, InGameStaticRewardAdHandler.CardSeconds));
        Assert.Equal((coins + 100).ToString(), f.Host.ReadText(hud + "HudCoins/Amount"));
        Assert.True(Shown("HudCoins"), "the counter stays while the +100 is seen");

        // Then the HUD shows the tickets again.
        Assert.True(f.RunUntil(() => Shown("HudTickets"), InGameStaticRewardAdHandler.LandedCounterSeconds + 0.5f));
        Assert.False(Shown("HudCoins"));
        f.Stats.isUndoTicketActive = 0;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_that_never_answers_or_cannot_show_gives_the_pouch_back_without_a_card(bool cannotShow)
    {
        using var f = new RewardCardFixture();
        f.Play(betBlockId: 1);
        Assert.True(f.RunUntil(() => f.PouchShown, 5), "the pouch should offer the match's cards");
        var (coins, server) = (f.Stats.coins, f.ServerWallet);
        var manager = SecondAdsManager.Instance!;
        if (cannotShow)
        {
            // The ad went between the pouch's offer and the tap (used elsewhere, expired): the show is refused.
            manager.interstitial!.Destroy();
            // With the reference cleared the manager holds no loaded interstitial, so the show is
            // refused and a new one is requested.
            manager.interstitial = null;
        }
        else f.Sdk.AnswerShows = false;

        f.Host.TapControl(RewardCardFixture.Pouch);
        // The pouch goes away on the tap itself, before the outcome of the show is known, so a
        // second tap cannot start another show meanwhile.
        Assert.False(f.PouchShown);
        Assert.Null(AdPlaceholderScreen.Showing);
        if (cannotShow)
        {
            // Refused at once; the pouch is back as soon as the manager's new request has loaded.
            Assert.Contains(f.Host.Log, l => l.text.Contains("could not be shown; the pouch is offered again"));
            Assert.True(f.RunUntil(() => f.PouchShown, f.Sdk.LoadSeconds + 1), "the pouch should be back with the next interstitial");
        }
        else
        {
            // Stops one second short of the limit. The next wait is made of that last second, the
            // load time of a new interstitial and one second of slack.
            Assert.False(f.RunUntil(() => f.PouchShown, InGameStaticRewardAdHandler.ShowAnswerSeconds - 1), "the pouch waits for the show's answer");
            // The hung show took the ad: the pouch is back with the next one the manager is asked for.
            f.Sdk.AnswerShows = true;
            Assert.True(f.RunUntil(() => f.PouchShown, 1 + f.Sdk.LoadSeconds + 1), "the pouch should be back once the wait is over");
            Assert.Contains(f.Host.Log, l => l.text.Contains("did not open within"));
        }
        Assert.DoesNotContain(InGameStaticRewardAdHandler.SeenEvent, f.Home.Backend.Sent);
        Assert.Equal((coins, server), (f.Stats.coins, f.ServerWallet));
        Assert.Equal("2", f.CardsText);

        // The pouch given back works: a watched card is paid as usual, however long the ad runs past the wait.
        f.Sdk.CountdownSeconds = (int)InGameStaticRewardAdHandler.ShowAnswerSeconds + 2;
        f.WatchCard();
        Assert.True(f.AwaitNetwork(() => f.Card.AnimationHead!.activeSelf), "the card should show");
        // The 100 coins are the first card's reward, so the failed attempt did not move the match
        // on to its second card.
        Assert.Equal(server.coins + 100, f.ServerWallet.coins);
    }

    /// <summary>
    /// The three replies fail at different depths: no scriptData at all, a null draw, and a draw
    /// whose Cards is text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("an error", """{"error":{"matchId":"INVALID"}}""")]
    [InlineData("no count", """{"scriptData":{"inGameStaticAdCurrentDraw":null}}""")]
    [InlineData("not a record", """{"scriptData":{"inGameStaticAdCurrentDraw":{"Cards":"many"}}}""")]
    public void A_details_reply_without_a_card_count_offers_no_card(string what, string reply)
    {
        using var f = new RewardCardFixture();
        // The reply is replaced before the match is played, because the details request goes out
        // as the match starts.
        f.Home.Backend.ReplaceReply[InGameStaticRewardAdHandler.DetailsEvent] = reply;
        f.Play(betBlockId: 1);
        // Waits for the reply to be handled first; otherwise the pouch could be missing only
        // because the answer was still on its way.
        Assert.True(f.AwaitNetwork(() => f.Home.Backend.Answered.Contains(InGameStaticRewardAdHandler.DetailsEvent)));
        Assert.False(f.RunUntil(() => f.PouchShown, 3), what);
        f.Card.AdLoadComplete(true);
        Assert.False(f.PouchShown, what);
        // A reply that cannot be read must not throw the player out of the match either.
        Assert.Equal(MatchBoardScene.Name, f.Host.ActiveScene);
    }

    [Fact]
    public void A_card_on_screen_when_the_match_scene_goes_still_reaches_the_wallet()
    {
        using var f = new RewardCardFixture();
        f.Play(betBlockId: 1);
        Assert.True(f.RunUntil(() => f.PouchShown, 5), "the pouch should offer the match's cards");
        int coins = f.Stats.coins;
        f.WatchCard();
        Assert.True(f.AwaitNetwork(() => f.Card.AnimationHead!.activeSelf), "the card should show");
        // An empty scene is enough here, since all that matters is that the match scene is left
        // while the card is still up.
        SceneManager.Register("RewardCardAfterMatch", static () => { });
        f.Host.LoadScene("RewardCardAfterMatch");
        // No time is run after the scene change, so the 100 coins must be credited by the leaving
        // itself and not by the card's timer.
        Assert.Equal(coins + 100, f.Stats.coins);
        Assert.DoesNotContain(ScreenName, GameQuitAnalytics.instance.CurrentScreen);
    }
}
