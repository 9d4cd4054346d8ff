using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Accounts;

/// <summary>
/// The login reply's script data, built from the stored player: wallet, level and its range, records,
/// country, pictures, days played, tutorial progress and owned goods, over the server's starting data
/// (store catalogue, chat phrases, spin wheel, ad and reward state, feature switches) in
/// LoginScriptData.json. The server's wallet is the truth: the balances here are the stored ones.
/// </summary>
public sealed class LoginScript
{
    private const string StartingGoodsKey = "startingGoods";
    private readonly JsonObject _template;

    private LoginScript(JsonObject template)
    {
        StartingGoods = ReadStartingGoods(template);
        template.Remove(StartingGoodsKey);
        _template = template;
        Catalogue = new StoreCatalogue(template["iAPProducts"] as JsonArray);
    }

    /// <summary>What the first social login of a player pays (the reply's "fbSignUpRewards").</summary>
    public (int coins, int gems) SocialSignUpReward =>
        ((int?)_template["fbSignUpRewards"]?["coins"] ?? 0, (int?)_template["fbSignUpRewards"]?["gems"] ?? 0);

    /// <summary>The coins a rewarded video of the low-coins popup pays (the reply's "missingResourcesWatchAd").</summary>
    public int MissingResourceAdCoins => Math.Max(0, (int?)_template["missingResourcesWatchAd"]?["coinsToGive"] ?? 0);

    /// <summary>Whether undos are paid in undo tickets (the reply's "isUndoTicketActive"), else in gems.</summary>
    public bool UndoTicketsActive => (bool?)_template["isUndoTicketActive"] ?? false;

    /// <summary>The server's starting data under <paramref name="key"/> (a copy), such as an ad feature's reward table.</summary>
    public JsonObject? Section(string key) => _template[key]?.DeepClone() as JsonObject;

    /// <summary>Goods every new player owns, by kind ("DICE", "EMOJI", "TEXT").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> StartingGoods { get; }

    /// <summary>The store catalogue the reply's "iAPProducts" carries, which purchases are priced from.</summary>
    public StoreCatalogue Catalogue { get; }

    /// <summary>
    /// The chat phrases and emojis of the reply's "ChatPhrases" by id: the pack (product id) each belongs to, and
    /// whether it is free (no price); the match relays only these ids.
    /// </summary>
    public IReadOnlyDictionary<int, (string pack, bool free)> ChatPhrases =>
        (_template["ChatPhrases"] as JsonArray ?? [])
        .OfType<JsonObject>()
        .Where(p => p["id"] is JsonValue v && v.TryGetValue(out int _))
        .GroupBy(p => (int)p["id"]!)
        .ToDictionary(g => g.Key, g => ((string?)g.First()["productId"] ?? "",
            ((int?)g.First()["purchaseType"] ?? 0) == 0 || ((int?)g.First()["purchaseValue"] ?? 0) <= 0));

    /// <summary>The spin wheel's table (the first of the reply's "dailySpin"), which spins are paid from.</summary>
    public JsonObject? Wheel => (_template["dailySpin"] as JsonArray)?.FirstOrDefault() as JsonObject;

    /// <param name="catalogue">A store catalogue to show and sell in place of the shipped one.</param>
    public static LoginScript Load(JsonArray? catalogue = null)
    {
        using var stream = typeof(LoginScript).Assembly.GetManifestResourceStream("Ludo.Server.Accounts.LoginScriptData.json")
                           ?? throw new InvalidOperationException("LoginScriptData.json is not built into the server");
        var template = JsonNode.Parse(stream)!.AsObject();
        if (catalogue is not null) template["iAPProducts"] = catalogue;
        return new LoginScript(template);
    }

    /// <summary>The script data for the player; a fresh tree each time.</summary>
    public JsonObject Build(DateTimeOffset now, string playerId, PlayerProfile profile, Wallet wallet, int tutorialProgress,
        IReadOnlyList<string> ownedDice, IReadOnlyList<string> ownedEmoji, IReadOnlyList<string> ownedText,
        JsonObject? lastMatchDetail = null, long msToFreeSpin = 0, IReadOnlyDictionary<string, JsonObject>? adState = null)
    {
        var sd = _template.DeepClone().AsObject();
        // The ad features' state as the server stored it for this player, in place of the starting tables.
        if (adState is not null)
            foreach (var (key, state) in adState) sd[key] = state.DeepClone();
        // Relative: the client adds its own clock to it.
        if (sd["freeDailySpin"] is JsonObject freeSpin) freeSpin["timeToFreeSpinInMS"] = msToFreeSpin;
        // The day's streak window closes at the end of the server's day (UTC).
        if (adState?.ContainsKey("dailyStreakRewards") != true && sd["dailyStreakRewards"] is JsonObject streak)
            streak["remainingTimeToUnlock"] = (long)(now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime).TotalMilliseconds;
        var level = Levels.Of(wallet.xp);
        // Nothing on this server is bought with real money, so no player weighs as a payer; the
        // interstitial settings say the same, so both halves of the reply agree.
        const int iapWeightage = 0;
        if (sd["interstitialAdsConfig"] is JsonObject interstitials) interstitials["isPayingUser"] = iapWeightage >= 1;
        var playerData = new JsonObject
        {
            ["fbReward"] = profile.FbReward,
            ["fbRewardGems"] = (int?)sd["fbSignUpRewards"]?["gems"] ?? 0,
            ["fbRewardCoins"] = (int?)sd["fbSignUpRewards"]?["coins"] ?? 0,
            ["coins"] = Clamp(wallet.coins),
            ["gems"] = Clamp(wallet.gems),
            ["tickets"] = Clamp(wallet.tickets),
            ["xp"] = Clamp(wallet.xp),
            ["levelXPMax"] = Clamp(level.max),
            ["levelXPMin"] = Clamp(level.min),
            ["level"] = level.level,
            ["levelProgress"] = level.progress,
            ["playerGSID"] = playerId,
            ["totalEarnings"] = profile.TotalEarnings,
            ["bestGlobalRank"] = profile.BestGlobalRank,
            ["gamesWon"] = profile.GamesWon,
            ["totalMatchesPlayed"] = profile.TotalMatchesPlayed,
            ["currentWinStreak"] = profile.CurrentWinStreak,
            ["bestWinStreak"] = profile.BestWinStreak,
            ["currentLoseStreak"] = profile.CurrentLoseStreak,
            ["bestLoseStreak"] = profile.BestLoseStreak,
            ["twoplayerWins"] = profile.TwoPlayerWins,
            ["totalTwoPlayerMatches"] = profile.TotalTwoPlayerMatches,
            ["fourplayerWins"] = profile.FourPlayerWins,
            ["totalFourPlayerMatches"] = profile.TotalFourPlayerMatches,
            ["Country"] = profile.Country,
            ["City"] = profile.City,
            ["profileImageId"] = profile.ProfileImageId,
            // The running match of the player, with a new seat token, so that a restarted client goes back into its seat.
            ["lastmatchDetail"] = lastMatchDetail ?? new JsonObject
            {
                ["isLastMatchRunning"] = false,
                ["lastMatchShortCode"] = "",
                ["match"] = null,
            },
            ["careerObjectives"] = new JsonArray(),
            ["inboxMessageId"] = 0,
            ["inboxMessage"] = "",
            ["profileImageData"] = profile.SocialImage,
            ["iapWeightage"] = iapWeightage,
            ["highStackId"] = 0,
            ["activeSlabId"] = 0,
            ["activeMatchId"] = 0,
            ["totalHSMatchWon"] = 0,
        };
        sd["PlayerData"] = new JsonArray(playerData);
        sd["isTutorialComplete"] = tutorialProgress >= TutorialStore.MaxProgress;
        sd["tutorialProgressCount"] = tutorialProgress;
        sd["totalDaysPlayed"] = profile.DaysPlayed;
        sd["ownedDices"] = Strings(ownedDice);
        sd["ownedEmojiPacks"] = Strings(ownedEmoji);
        sd["ownedTextPacks"] = Strings(ownedText);
        return Ordered(sd);
    }

    // Members in the order the reply's schema lists them, so a reader of the raw text finds them where expected.
    private static readonly string[] s_order =
    [
        "dailyStreakRewards", "freeDailySpin", "vedioRewardAd", "freeAdsRewards", "PlayerData", "iAPProducts", "ChatPhrases",
        "dailySpin", "hourlyReward", "freeStoreAds", "interstitialAdsConfig", "fbSignUpRewards", "isTutorialComplete",
        "tutorialProgressCount", "totalDaysPlayed", "DynamicLinkURL", "tutorialInfo", "ownedDices", "ownedEmojiPacks",
        "ownedTextPacks", "VoiceChatAvailble", "rateUs", "missingResourcesWatchAd", "isInGameStaticAdRewardAvailable",
        "isUndoTicketActive", "newUpdatesInfo", "levelToUnlockSuper",
    ];

    private static JsonObject Ordered(JsonObject sd)
    {
        var ordered = new JsonObject();
        foreach (string key in s_order)
        {
            if (!sd.TryGetPropertyValue(key, out var node))
                throw new InvalidOperationException($"The login script data lacks \"{key}\"");
            sd.Remove(key);
            ordered[key] = node;
        }
        return ordered;
    }

    private static JsonArray Strings(IReadOnlyList<string> ids) => new(ids.Select(id => (JsonNode?)JsonValue.Create(id)).ToArray());

    private static int Clamp(long n) => (int)Math.Clamp(n, 0, int.MaxValue);

    private static Dictionary<string, IReadOnlyList<string>> ReadStartingGoods(JsonObject template)
    {
        var goods = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        if (template[StartingGoodsKey] is JsonObject kinds)
            foreach (var (kind, list) in kinds)
                goods[kind] = list is JsonArray a ? a.Select(n => (string)n!).ToList() : [];
        return goods;
    }
}
