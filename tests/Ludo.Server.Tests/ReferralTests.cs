using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Refer and earn on the server: who counts as referred, the milestones paid once into the wallet, the list.</summary>
public sealed class ReferralTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JsonObject Config(JsonObject reply) => JsonNode.Parse((string)reply["scriptData"]!["referralConfig"]!)!.AsObject();

    private static Task<JsonObject> Validate(SearchClient c, string url) =>
        c.LogEventAsync("REFERRAL_ValidateDynamicLink", new JsonObject { ["URL"] = url });

    [Fact]
    public async Task A_player_is_referred_once_by_someone_else_and_each_milestone_pays_once_into_the_wallet()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "ref-ann");
        await using var bob = await SearchClient.LoginAsync(_server, "ref-bob");
        await using var cid = await SearchClient.LoginAsync(_server, "ref-cid");
        string link = ReferralStore.LinkOf(ann.Id);

        // Nothing to claim yet.
        var none = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Equal(-1, (int)none["scriptData"]!["ClaimedReward"]!);

        // Own link, a link of no one, a link of another scheme and "store" count nobody.
        Assert.NotNull((await Validate(ann, link))["error"]);
        Assert.NotNull((await Validate(bob, ReferralStore.LinkOf("nobody-here")))["error"]);
        Assert.NotNull((await Validate(bob, "https://example.invalid/?referid=" + ann.Id))["error"]);
        Assert.Null((await Validate(bob, "store"))["error"]);
        Assert.Equal(0, (int)Config(await ann.LogEventAsync("REFERRAL_GetConfig"))["totalreferrals"]!);

        // Bob counts once however often his link arrives; Cid makes two.
        Assert.Null((await Validate(bob, link))["error"]);
        Assert.Null((await Validate(bob, link))["error"]);
        Assert.Null((await Validate(cid, link + "&utm=x"))["error"]);
        var config = Config(await ann.LogEventAsync("REFERRAL_GetConfig"));
        Assert.Equal(2, (int)config["totalreferrals"]!);
        Assert.Empty((JsonArray)config["claimedMilestones"]!);
        var milestones = ReferralStore.DefaultMilestones;
        Assert.Equal(milestones.Count, ((JsonArray)config["rewardConfig"]!).Count);

        // Two referrals reach the first milestone (1) but not the second (1 + 2 = 3): one claim pays, the next does not.
        var before = _server.Services.Wallets.Get(ann.Id);
        var first = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Equal(0, (int)first["scriptData"]!["ClaimedReward"]!);
        Assert.Single((JsonArray)Config(first)["claimedMilestones"]!);
        var again = await ann.LogEventAsync("REFERRAL_ClaimReward");
        Assert.Equal(-1, (int)again["scriptData"]!["ClaimedReward"]!);
        var after = _server.Services.Wallets.Get(ann.Id);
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
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        await using var bob = await SearchClient.LoginAsync(_server, "first-bob");

        Assert.Equal("ADDED", (string?)(await Validate(bob, ReferralStore.LinkOf(ann.Id)))["scriptData"]!["referral"]);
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

        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => _server.Services.Referrals.Claim(ann.Id))));

        Assert.Single(results, r => r.claimed == 0);
        Assert.Equal(before.coins + ReferralStore.DefaultMilestones[0].Coins, _server.Services.Wallets.Get(ann.Id).coins);
    }

    [Theory]
    [InlineData("ludo://refer/?referid=abc_1-2", "abc_1-2")]
    [InlineData("ludo://refer/?x=1&referid=abc", "abc")]
    [InlineData("ludo://refer/?referid=a%27%3B--", null)]
    [InlineData("ludo://refer/?referid=", null)]
    [InlineData("ludo://play?referid=abc", null)]
    [InlineData(null, null)]
    public void A_link_names_its_referrer_only_in_the_games_scheme_and_with_a_plain_id(string? link, string? referrer) =>
        Assert.Equal(referrer, ReferralStore.ReferrerOf(link));

    [Fact]
    public async Task Only_the_players_own_link_is_saved()
    {
        await using var ann = await SearchClient.LoginAsync(_server, "save-ann");
        Assert.Null((await ann.LogEventAsync("REFERRAL_SaveDynamicLink", new JsonObject { ["URL"] = ReferralStore.LinkOf(ann.Id) }))["error"]);
        Assert.NotNull((await ann.LogEventAsync("REFERRAL_SaveDynamicLink", new JsonObject { ["URL"] = ReferralStore.LinkOf("someone") }))["error"]);
    }
}
