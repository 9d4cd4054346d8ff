/*
 * Checks the referral rules from the client's side: players log in, send REFERRAL_ events, and the
 * replies are compared with the server's wallets, referral store and log. A referral is made when
 * one player validates another's link. It raises the link owner's count, and the owner then claims
 * milestones one at a time, each paid into the wallet. Tests share no state, since xUnit builds a
 * new instance for every test; those that need other limits start a second server with changed
 * options. Login order and Clock.Advance matter throughout, because account age, per-minute limits
 * and daily shares decide the answers.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Refer and earn on the server: who counts as referred, the milestones paid once into the wallet, the list.</summary>
public sealed class ReferralTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so the null! is never
    /// seen by a test.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// Runs after the test body, so clients held by await using are already closed when their
    /// server stops.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The config travels as JSON text inside the reply, not as a nested object, so it is parsed a
    /// second time here. Claim replies carry it as well as REFERRAL_GetConfig replies.
    /// </summary>
    private static JsonObject Config(JsonObject reply) => JsonNode.Parse((string)reply["scriptData"]!["referralConfig"]!)!.AsObject();

    /// <summary>
    /// Sends the link as the player who followed it, not as its owner. The outcome comes back as a
    /// word in scriptData.referral, or under error.URL when the link is refused.
    /// </summary>
    private static Task<JsonObject> Validate(SearchClient c, string url) =>
        c.LogEventAsync("REFERRAL_ValidateDynamicLink", new JsonObject { ["URL"] = url });

    [Fact]
    public async Task A_player_is_referred_once_by_someone_else_and_each_milestone_pays_once_into_the_wallet()
    {
        // Ann logs in first on purpose: a referrer must be the older account, and the clock does
        // not move here, so login order decides.
        await using var ann = await SearchClient.LoginAsync(_server, "ref-ann");
        await using var bob = await SearchClient.LoginAsync(_server, "ref-bob");
        await using var cid = await SearchClient.LoginAsync(_server, "ref-cid");
        string link = ReferralStore.LinkOf(ann.Id);

        // Nothing to claim yet.
        var none = await ann.LogEventAsync("REFERRAL_ClaimReward");
        // ClaimedReward is the zero-based index of the milestone just paid, and -1 when none was.
        // A test for "nothing paid" must therefore not look for 0.
        Assert.Equal(-1, (int)none["scriptData"]!["ClaimedReward"]!);

        // Own link, a link of no one, a link of another scheme and "store" count nobody.
        Assert.NotNull((await Validate(ann, link))["error"]);
        Assert.NotNull((await Validate(bob, ReferralStore.LinkOf("nobody-here")))["error"]);
        // The id in this link is Ann's real one, so only the foreign scheme and host can be the
        // reason for the refusal.
        Assert.NotNull((await Validate(bob, "https://example.invalid/?referid=" + ann.Id))["error"]);
        // "store" is accepted without an error yet names no referrer; the zero count on the next
        // line shows the difference.
        Assert.Null((await Validate(bob, "store"))["error"]);
        Assert.Equal(0, (int)Config(await ann.LogEventAsync("REFERRAL_GetConfig"))["totalreferrals"]!);

        // Bob counts once however often his link arrives; Cid makes two.
        Assert.Null((await Validate(bob, link))["error"]);
        // A repeated link is answered without an error, so the count of 2 below is what proves
        // that Bob was not added twice.
        Assert.Null((await Validate(bob, link))["error"]);
        Assert.Null((await Validate(cid, link + "&utm=x"))["error"]);
        var config = Config(await ann.LogEventAsync("REFERRAL_GetConfig"));
        Assert.Equal(2, (int)config["totalreferrals"]!);
        Assert.Empty((JsonArray)config["claimedMilestones"]!);
        var milestones = ReferralStore.DefaultMilestones;
        // The milestones the screen lists: how many referrals each needs and what it pays.
        Assert.Equal(milestones.Select(m => (m.TargetReferralCount, m.Coins, m.Gems)),
            ((JsonArray)config["rewardConfig"]!).Select(r => ((int)r!["targetReferralCount"]!, (int)r["reward"]!["coins"]!, (int)r["reward"]!["gems"]!)));

        // Two referrals reach the first milestone (1) but not the second (1 + 2 = 3): one claim pays, the next does not.
        var before = _server.Services.Wallets.Get(ann.Id);
        var first = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Equal(0, (int)first["scriptData"]!["ClaimedReward"]!);
        // The claim's own reply already lists the milestone as claimed, so no second config
        // request is needed.
        Assert.Single((JsonArray)Config(first)["claimedMilestones"]!);
        var again = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Equal(-1, (int)again["scriptData"]!["ClaimedReward"]!);
        var after = _server.Services.Wallets.Get(ann.Id);
        // The wallet is read after both claims, so equality with one milestone's pay also proves
        // that the refused claim paid nothing.
        Assert.Equal((before.coins + milestones[0].Coins, before.gems + milestones[0].Gems), (after.coins, after.gems));

        // The list shows both, in the order they came.
        var list = (JsonArray)(await ann.LogEventAsync("REFERRAL_GetRefferalList"))["scriptData"]!["refferedList"]!;
        Assert.Equal([bob.Id, cid.Id], list.Select(e => (string)e!["GSID"]!));
        Assert.All(list, e => Assert.False(string.IsNullOrEmpty((string?)e!["DisplayName"])));
    }

    [Fact]
    public async Task A_second_link_for_a_referred_player_keeps_the_first_referrer_and_answers_already_referred()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "first-ann");
        await using var cid = await SearchClient.LoginAsync(_server, "first-cid");
        // Makes Bob younger than both Ann and Cid. Otherwise Cid's link could be refused for age,
        // and the test would not show that the existing referral decides.
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        await using var bob = await SearchClient.LoginAsync(_server, "first-bob");

        Assert.Equal("ADDED", (string?)(await Validate(bob, ReferralStore.LinkOf(ann.Id)))["scriptData"]!["referral"]);
        // Tries a rival's link and then the first referrer's again: both must give the same word
        // and no error.
        foreach (var link in new[] { ReferralStore.LinkOf(cid.Id), ReferralStore.LinkOf(ann.Id) })
        {
            var reply = await Validate(bob, link);
            Assert.Null(reply["error"]);
            Assert.Equal("ALREADY_REFERRED", (string?)reply["scriptData"]!["referral"]);
        }

        Assert.Equal(1, (int)Config(await ann.LogEventAsync("REFERRAL_GetConfig"))["totalreferrals"]!);
        Assert.Equal(0, (int)Config(await cid.LogEventAsync("REFERRAL_GetConfig"))["totalreferrals"]!);
        Assert.Equal([bob.Id], _server.Services.Referrals.Referred(ann.Id).Select(r => r.id));
        Assert.Empty(_server.Services.Referrals.Referred(cid.Id));
        Assert.Equal(-1, (int)(await cid.LogEventAsync("REFERRAL_ClaimReward"))["scriptData"]!["ClaimedReward"]!);
    }

    [Fact]
    public async Task Concurrent_claims_pay_a_milestone_once()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "race-ann");
        await using var bob = await SearchClient.LoginAsync(_server, "race-bob");
        await Validate(bob, ReferralStore.LinkOf(ann.Id));
        var before = _server.Services.Wallets.Get(ann.Id);

        // Calls the store directly on pool threads so that the eight claims can overlap. Bob's one
        // referral reaches only the first milestone, so exactly one call may return index 0.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => _server.Services.Referrals.Claim(ann.Id))));

        Assert.Single(results, r => r.claimed == 0);
        // Compares the balance as well as the results, since a double payment could hide behind a
        // single successful answer.
        Assert.Equal(before.coins + ReferralStore.DefaultMilestones[0].Coins, _server.Services.Wallets.Get(ann.Id).coins);
    }

    /// <summary>
    /// The rows cover a plain id, an id after another parameter, percent-encoded punctuation, an
    /// empty id, another host and no link at all. The pair of long ids differs by one character and
    /// pins the longest id accepted.
    /// </summary>
    [Theory]
    [InlineData("ludo://refer/?referid=abc_1-2", "abc_1-2")]
    [InlineData("ludo://refer/?x=1&referid=abc", "abc")]
    [InlineData("ludo://refer/?referid=a%27%3B--", null)]
    [InlineData("ludo://refer/?referid=", null)]
    [InlineData("ludo://play?referid=abc", null)]
    [InlineData(null, null)]
    [InlineData("ludo://refer/?referid=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("ludo://refer/?referid=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaab", null)]
    // padded with a parameter of its own to the given length: the longest link is read, one more character is not
    [InlineData("ludo://refer/?referid=abc", "abc", ReferralStore.MaxLinkLength)]
    [InlineData("ludo://refer/?referid=abc", null, ReferralStore.MaxLinkLength + 1)]
    public void A_link_names_its_referrer_only_in_the_games_scheme_and_with_a_plain_id(string? link, string? referrer, int length = 0)
    {
        // "&pad=" takes 5 characters, so the filler brings the link to exactly the asked length:
        // the 25-character link gets length - 30 x's, and 25 + 5 + (length - 30) = length. The
        // null row leaves length at 0 and never gets here.
        if (length > 0) link += "&pad=" + new string('x', length - link!.Length - 5);
        Assert.Equal(referrer, ReferralStore.ReferrerOf(link));
    }

    [Fact]
    public async Task Only_the_players_own_link_is_saved()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "save-ann");
        Assert.Null((await ann.LogEventAsync("REFERRAL_SaveDynamicLink", new JsonObject { ["URL"] = ReferralStore.LinkOf(ann.Id) }))["error"]);
        // This link is well formed but carries another id, so the error comes from ownership and
        // not from its shape.
        Assert.NotNull((await ann.LogEventAsync("REFERRAL_SaveDynamicLink", new JsonObject { ["URL"] = ReferralStore.LinkOf("someone") }))["error"]);
    }

    [Fact]
    public async Task Two_accounts_cannot_refer_each_other_nor_close_a_chain_and_a_younger_account_refers_no_one()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "loop-ann");
        // Only Ann is set apart by the clock. Bob, Cid and Dan follow without a step, so their
        // order of age rests on the order they were stored in.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        await using var bob = await SearchClient.LoginAsync(_server, "loop-bob");
        await using var cid = await SearchClient.LoginAsync(_server, "loop-cid");
        await using var dan = await SearchClient.LoginAsync(_server, "loop-dan");

        // Ann brings Bob and Bob brings Cid; then Bob's and Cid's links cannot be Ann's, nor Cid's Bob's.
        Assert.Equal("ADDED", (string?)(await Validate(bob, ReferralStore.LinkOf(ann.Id)))["scriptData"]!["referral"]);
        Assert.Equal("ADDED", (string?)(await Validate(cid, ReferralStore.LinkOf(bob.Id)))["scriptData"]!["referral"]);
        Assert.Equal("NOT_OLDER", (string?)(await Validate(ann, ReferralStore.LinkOf(bob.Id)))["error"]!["URL"]);
        // Ann brought Bob and Bob brought Cid, so this link would close a loop of three; the
        // answer shows that the age rule already stops it.
        Assert.Equal("NOT_OLDER", (string?)(await Validate(ann, ReferralStore.LinkOf(cid.Id)))["error"]!["URL"]);
        // Dan, stored after Bob in the same second, is the younger: his link brings neither Ann nor anyone older.
        Assert.Equal("NOT_OLDER", (string?)(await Validate(ann, ReferralStore.LinkOf(dan.Id)))["error"]!["URL"]);

        // Counts only the two accepted referrals, which shows that the refused links left nothing
        // behind.
        foreach (var (p, n) in new[] { (ann, 1), (bob, 1), (cid, 0), (dan, 0) })
            Assert.Equal(n, (int)Config(await p.LogEventAsync("REFERRAL_GetConfig"))["totalreferrals"]!);
        // The log line names the player who used the link, not the link's owner.
        Assert.Contains(_server.Log.Lines, l => l.Contains("Refused referral for player " + ann.Id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_chain_that_would_lead_back_to_the_player_is_refused_even_between_accounts_of_one_age()
    {
        // Rows written before the age rule (or accounts of equal age) must not close a loop either.
        var referrals = _server.Services.Referrals;
        string[] ids = ["chain-a", "chain-b", "chain-c"];
        // Writes the rows directly because Validate would refuse them: each referrer here is
        // younger than the player it brought. The connection is closed before the store is called.
        using (var c = _server.Services.Database.Open())
        {
            foreach (var (id, i) in ids.Select((id, i) => (id, i)))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "INSERT INTO players (id, display_name, created_at) VALUES ($i, $i, $t)";
                cmd.Parameters.AddWithValue("$i", id);
                // A smaller created_at means an older account: chain-a gets 1000, chain-b 999 and
                // chain-c 998.
                cmd.Parameters.AddWithValue("$t", 1000 - i); // c oldest, a youngest
                cmd.ExecuteNonQuery();
            }
            using var rows = c.CreateCommand();
            // The referred player comes first in each pair, so ('chain-b', 'chain-a') reads as a
            // brought b.
            rows.CommandText = "INSERT INTO referrals (referred_id, referrer_id, referred_at) VALUES ('chain-b', 'chain-a', 0), ('chain-c', 'chain-b', 0)";
            rows.ExecuteNonQuery();
        }
        // a brought b and b brought c; a is the youngest, so only the chain keeps c from bringing a.
        Assert.Equal(ReferralStore.LinkOutcome.ReferredByPlayer, referrals.Validate("chain-a", ReferralStore.LinkOf("chain-c")));
    }

    [Fact]
    public async Task A_referrer_is_paid_a_few_milestones_a_day_and_the_rest_on_later_days()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "cap-ann");
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Targets add up rather than overlap: each milestone needs its own referrals on top of
        // those the earlier ones used, so reaching them all takes the sum.
        int total = ReferralStore.DefaultMilestones.Sum(m => m.TargetReferralCount);
        for (int i = 0; i < total; i++)
        {
            // The address's new accounts and its referrals are counted a minute at a time.
            if (i > 0 && i % 10 == 0) _server.Clock.Advance(TimeSpan.FromMinutes(1));
            // Each puppet is closed at the end of its round, but its referral stays counted for
            // Ann.
            await using var puppet = await SearchClient.LoginAsync(_server, "cap-puppet-" + i);
            Assert.Null((await Validate(puppet, ReferralStore.LinkOf(ann.Id)))["error"]);
        }
        // Built only to read the default share, so the expectations below follow that default if
        // it changes.
        int perDay = new LudoServerOptions { DataDir = "", ContentDir = "" }.ReferralClaimsPerDay;
        var refusals = new List<string?>();
        // Claims once more than there are milestones, so it always runs into a refusal. The
        // returned list and refusals match by position, and refusals holds the latest run only.
        async Task<List<int>> ClaimAll()
        {
            var claimed = new List<int>();
            refusals.Clear();
            for (int i = 0; i < ReferralStore.DefaultMilestones.Count + 1; i++)
            {
                var reply = (await ann.LogEventAsync("REFERRAL_ClaimReward"))["scriptData"]!;
                claimed.Add((int)reply["ClaimedReward"]!);
                refusals.Add((string?)reply["error"]);
            }
            return claimed;
        }
        var before = _server.Services.Wallets.Get(ann.Id);
        var today = await ClaimAll();
        Assert.Equal(Enumerable.Range(0, perDay), today.Where(c => c >= 0));
        // The claims past the day's share say so, for the screen to tell the player to come back tomorrow.
        Assert.Equal(Enumerable.Repeat<string?>(null, perDay).Concat(Enumerable.Repeat<string?>("DAILY_LIMIT", today.Count - perDay)), refusals);
        var paid = ReferralStore.DefaultMilestones.Take(perDay).ToList();
        var after = _server.Services.Wallets.Get(ann.Id);
        Assert.Equal((before.coins + paid.Sum(m => m.Coins), before.gems + paid.Sum(m => m.Gems)), (after.coins, after.gems));

        _server.Clock.Advance(TimeSpan.FromDays(1));
        // The second day carries on at index perDay and pays the lesser of a full share and what
        // is left. With a share of 3 and 5 milestones, for example, day one would pay 0, 1, 2 and
        // day two 3, 4.
        Assert.Equal(Enumerable.Range(perDay, Math.Min(perDay, ReferralStore.DefaultMilestones.Count - perDay)), (await ClaimAll()).Where(c => c >= 0));

        // Every milestone paid, on a day with claims to spare: a claim past the last is refused, not an error.
        Assert.True(ReferralStore.DefaultMilestones.Count <= 2 * perDay);
        // A new day brings an unused share, so the -1 below can only mean that no milestone is
        // left, not DAILY_LIMIT.
        _server.Clock.Advance(TimeSpan.FromDays(1));
        var paidAll = _server.Services.Wallets.Get(ann.Id);
        var past = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Null(past["error"]);
        Assert.Null(past["scriptData"]!["error"]);
        Assert.Equal(-1, (int)past["scriptData"]!["ClaimedReward"]!);
        Assert.Equal(ReferralStore.DefaultMilestones.Count, ((JsonArray)Config(past)["claimedMilestones"]!).Count);
        Assert.Equal(paidAll, _server.Services.Wallets.Get(ann.Id));
    }

    // The day's share is the configured one and each referrer's own: another referrer's claims that day take none of it.
    [Fact]
    public async Task The_days_share_of_milestones_is_the_configured_one_and_each_referrers_own()
    {
        // The local server replaces _server for this test, because the share has to be set before
        // the server starts.
        await using var server = await TestServer.StartAsync(settings: o => o with { ReferralClaimsPerDay = 1 });
        await using var ann = await SearchClient.LoginAsync(server, "share-ann");
        await using var bob = await SearchClient.LoginAsync(server, "share-bob");
        // Puts Ann and Bob before every puppet in age, so both may refer them.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // Enough for Ann's first two milestones, and for Bob's first.
        int forTwo = ReferralStore.DefaultMilestones.Take(2).Sum(m => m.TargetReferralCount);
        // With targets of 1 and 2, forTwo is 3: puppets 0 to 2 use Ann's link and puppet 3 uses
        // Bob's.
        for (int i = 0; i < forTwo + 1; i++)
        {
            await using var puppet = await SearchClient.LoginAsync(server, "share-puppet-" + i);
            Assert.Null((await Validate(puppet, ReferralStore.LinkOf(i < forTwo ? ann.Id : bob.Id)))["error"]);
        }
        async Task<(int claimed, string? error)> Claim(SearchClient who)
        {
            var reply = (await who.LogEventAsync("REFERRAL_ClaimReward"))["scriptData"]!;
            return ((int)reply["ClaimedReward"]!, (string?)reply["error"]);
        }
        Assert.Equal((0, (string?)null), await Claim(ann));
        // Ann has the referrals for her second milestone, so only the day's share can hold this
        // claim back.
        Assert.Equal((-1, "DAILY_LIMIT"), await Claim(ann));
        Assert.Equal((0, (string?)null), await Claim(bob));
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal((1, (string?)null), await Claim(ann));
    }

    [Fact]
    public async Task Referrals_from_one_address_are_held_to_the_new_accounts_limit()
    {
        // The referral limit under test follows the new-accounts setting, so lowering it to 3
        // makes the fourth referral in a minute the first one refused.
        await using var server = await TestServer.StartAsync(settings: o => o with { NewAccountsPerAddressPerMinute = 3, NewAccountsPerConnectionPerMinute = 3 });
        await using var ann = await SearchClient.LoginAsync(server, "addr-ann");
        var puppets = new List<SearchClient>();
        try
        {
            // Four puppets over two minutes, as the accounts' limit allows; then all four use Ann's link in one minute.
            for (int i = 0; i < 4; i++)
            {
                // Ann and the first two puppets use up the three accounts of the first minute; the
                // step lets the other two log in.
                if (i == 2) server.Clock.Advance(TimeSpan.FromSeconds(61));
                puppets.Add(await SearchClient.LoginAsync(server, "addr-puppet-" + i));
            }
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            var answers = new List<string?>();
            foreach (var puppet in puppets)
            {
                var reply = await Validate(puppet, ReferralStore.LinkOf(ann.Id));
                // Takes the success word or the refusal word, whichever the reply has, so one list
                // shows all the outcomes in order.
                answers.Add((string?)reply["scriptData"]?["referral"] ?? (string?)reply["error"]?["URL"]);
            }
            Assert.Equal(["ADDED", "ADDED", "ADDED", "TOO_MANY_REFERRALS"], answers);
            // The next minute the last one counts.
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            // The refusal did not use up the puppet's one referral, so the same link works once
            // the minute has passed.
            Assert.Null((await Validate(puppets[3], ReferralStore.LinkOf(ann.Id)))["error"]);
        }
        finally
        {
            // The puppets must stay connected across both loops, so they are kept in a list and
            // closed here even when a login or assertion fails midway.
            foreach (var p in puppets) await p.DisposeAsync();
        }
    }
}
