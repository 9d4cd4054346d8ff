/*
 * Feeds a sample login reply, whole or edited, to LoginReplyApplier.Apply and checks what lands in
 * the wallet, profile, data assets and PlayerPrefs, or that a bad reply changes nothing. Each test
 * that applies a reply first starts a HeadlessHost, since Apply also writes preferences and logs
 * errors that the assertions read back. It then builds empty targets with Fresh, edits a freshly
 * parsed Sample where the case needs it, and passes the text on. The second class applies nothing:
 * it walks the same sample beside the record types by reflection, so a key or member known to only
 * one side is reported.
 */
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Content;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using static Ludo.Game.Account.Authentication;

namespace Ludo.Game.Tests.Account;

/// <summary>The shared sample login reply (the one the server's reply is held to) read and applied as the client does.</summary>
public class LoginReplyTests
{
    /// <summary>
    /// Read from disk on each access, from beneath the test's output directory, so the JSON file
    /// has to be copied there with the build. A missing file throws here, before anything is
    /// applied.
    /// </summary>
    internal static string SampleText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "golden", "login", "login-reply.json"));

    /// <summary>
    /// Parses a new tree on each call, so a test can remove or overwrite keys without changing what
    /// another test reads.
    /// </summary>
    private static JsonObject Sample() => JsonNode.Parse(SampleText)!.AsObject();

    /// <summary>
    /// Hands back the live node inside the reply, not a copy: edits made through it show up in
    /// reply.ToJsonString().
    /// </summary>
    private static JsonObject Sd(JsonObject reply) => reply["scriptData"]!.AsObject();

    /// <summary>
    /// Takes the first entry of the PlayerData list, so it throws if a test has already removed or
    /// emptied that list.
    /// </summary>
    private static JsonObject Pd(JsonObject reply) => Sd(reply)["PlayerData"]!.AsArray()[0]!.AsObject();

    /// <summary>
    /// A social account that is signed in from the start. LoginWithFb and
    /// RegisterAndAuthenticateFBUser never call back, so it suits only tests that read the profile,
    /// not ones that wait for a sign-in.
    /// </summary>
    private sealed class SignedIn(string? firstName, (string, string)? token = null) : ISocialLogin
    {
        public bool IsLoggedIn => true;
        public string? FirstName => firstName;
        public Sprite? ProfilePicture => null;
        public (string UserId, string TokenString)? CurrentAccessToken => token;
        /// <summary>
        /// Answers before returning, and turns a missing first name into an empty string for the
        /// response, while FirstName itself stays null.
        /// </summary>
        public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(new LoginReponse { ProfileFirstName = firstName ?? "" });
        public void LoginWithFb(Action<LoginReponse> loginResponse) { }
        public void LogOut(Action? done) => done?.Invoke();
        public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error) { }
    }

    /// <summary>
    /// Supplies every target the applier fills in these tests, each newly made, so that values seen
    /// after Apply come from the reply or from what the test set beforehand.
    /// </summary>
    private static LoginReplyTargets Fresh() => new()
    {
        playerStats = new PlayerStats(),
        adContainer = new AdContainer(),
        tutorialDataSO = new TutorialDataSO(),
        allDiceSO = new AllDiceSO(),
        newUpdateSO = new NewUpdateSO(),
        iAPProductsData = new IAPProductsData(),
        dailySpinReward = new DailySpinReward(),
        emojiChatData = new ChatData(),
        textChatData = new ChatData(),
    };

    [Fact]
    public void The_sample_reply_fills_the_wallet_the_profile_and_every_data_asset()
    {
        using var host = HeadlessHost.Start();
        var t = Fresh();
        // The reply gives waiting times relative to now and Apply turns some into absolute times.
        // Reading each clock before and after the call gives bounds that hold however long the
        // call takes.
        var beforeSec = Epoch.CurrentInSec();
        var beforeMs = TodaysTimestamp();
        var beforeUtc = DateTime.UtcNow;
        var data = LoginReplyApplier.Apply(SampleText, t, NoSocialLogin.Instance, null)!;
        var afterSec = Epoch.CurrentInSec();
        var afterMs = TodaysTimestamp();
        var afterUtc = DateTime.UtcNow;
        Assert.NotNull(data);

        var s = t.playerStats;
        Assert.Equal(("tok-3f9a1c7e5b2d4f60", "p-000000000017", false), (s.playerAuthId, s.playerGSID, s.newplayer));
        Assert.Equal((500, 5, 3, 1, 120), (s.coins, s.gems, s.tickets, s.isUndoTicketActive, s.xp));
        // The progress agrees with the level's range: 120 xp is 20 into the 100 to 200 band, hence
        // 20 percent at level 2.
        Assert.Equal((100, 200, 2, 20, 5), (s.levelXPMin, s.levelXPMax, s.level, s.levelPrecentProgress, s.levelToUnlockSuper));
        Assert.Equal(5_000_000_000L, s.totalEarnings); // beyond 32 bits
        Assert.Equal((1, 2, 1, 1, 0, 1), (s.gamesWon, s.totalMatchesPlayed, s.currentWinStreak, s.bestWinStreak, s.currentLoseStreak, s.bestLoseStreak));
        Assert.Equal((1, 2, 0, 0), (s.twoplayerWins, s.totalTwoPlayerMatches, s.fourplayerWins, s.totalFourPlayerMatches));
        Assert.Equal(("IN", "Pune", "Guest4821"), (s.Country, s.City, s.DisplayName));
        Assert.Equal((1, "key_inbox_welcome"), (s.inboxMessageId, s.inboxMessage));
        Assert.Equal((1000, 10), (s.FbRewardCoins, s.FbRewardGems));
        Assert.Equal((3, 2, true, 4), (s.rateUsLevel, s.rateUsDays, s.rateUsShouldShow, s.totalDaysPlayed));
        // The same day count as in the player's stats must also reach this static, which lives
        // outside the targets and so is not reset by Fresh.
        Assert.Equal(4, LocalNotificationHandler.TotalDaysPlayedByUser);
        Assert.Equal("career_2p_1", Assert.Single(s.CareerObjectives!).id);
        Assert.Equal((1, 1, false), (s.CareerObjectives![0].data!.totalWin, s.CareerObjectives[0].data!.boardId, s.CareerObjectives[0].data!.isCompleted));
        Assert.Equal((3600000.0, false, 100), (s.hourlyReward!.timeToUnlockInMS, s.hourlyReward.isUnlocked, s.hourlyReward.rewardedCoin)); // stays relative
        // The sample says paying, but the player's purchases decide: iapWeightage 0 is not a paying user.
        Assert.Equal((120000f, 180000f, 90000f, false, true),
            (s.interstitialAdsConfig!.launchDelay, s.interstitialAdsConfig.delayBetweenTwoAds, s.interstitialAdsConfig.delayAfterRewarded,
             s.interstitialAdsConfig.isPayingUser, s.interstitialAdsConfig.isActive));
        Assert.NotNull(s.PlayerProfileImage);

        var spin = t.dailySpinReward;
        Assert.Equal(8, Assert.Single(spin.DailySpinRewards!).FreeSpinRewardValue!.Count);
        Assert.Equal(("undo", 2), (spin.DailySpinRewards![0].PaidSpinRewardValue![5].type, spin.DailySpinRewards[0].PaidSpinRewardValue![5].value));
        // Built from the clock in whole seconds times 1000, plus 60000 ms. The bounds use that
        // same clock, because a millisecond clock could run up to a second ahead of it and make
        // the lower bound too high.
        Assert.InRange(spin.FreeDailySpin!.timeToFreeSpinInMS, beforeSec * 1000 + 60000, afterSec * 1000 + 60000);
        Assert.Equal((1, 0), (spin.FreeDailySpin.currentFreeSpinDay, spin.FreeDailySpin.paidSpin));

        Assert.Equal((true, 2, "update_2", "key_new_update_desc"), (t.newUpdateSO.shouldShow, t.newUpdateSO.version, t.newUpdateSO.imageId, t.newUpdateSO.description));

        var ads = t.adContainer;
        // Here the base is the millisecond clock: 1800000 ms, or half an hour, is added to it. The
        // streak end below is a UTC DateTime instead, 86400000 ms or one day ahead.
        Assert.InRange(ads.freeAdsRewards!.timesToUnlockInMS, beforeMs + 1800000, afterMs + 1800000);
        Assert.InRange(ads.streakEndTime, beforeUtc.AddMilliseconds(86400000), afterUtc.AddMilliseconds(86400000));
        Assert.Equal(3, ads.freeAdsRewards.rewards!.Count);
        Assert.Equal(2, ads.freeStoreAds!.rewards!.Count);
        Assert.Equal(3, ads.dailyStreakRewards!.dailyRewards![0].rewardStreak!.slotsCount);
        Assert.Equal(150, ads.rewardAdsMissingCoins);
        Assert.Equal((true, 300), (ads._IsInGameStaticAdRewardAvailable!.isEnable, ads._IsInGameStaticAdRewardAvailable.adPacingInSec));
        // The assets hold the reply's own records, not copies.
        Assert.Same(data.scriptData!.freeAdsRewards, ads.freeAdsRewards);
        Assert.Same(data.scriptData.interstitialAdsConfig, s.interstitialAdsConfig);

        // Compares the whole sequence, so a missing, extra or reordered product fails as well as a
        // wrong id.
        Assert.Equal(new[] { "ticket_pack_5", "text_pack_fun", "emoji_pack_party", "dice_02" }, t.iAPProductsData.iAPPorducts.Select(p => p.productId));
        Assert.Equal(5, t.iAPProductsData.TicketPack!.goodsValue);
        Assert.Equal(new[] { "dice_01" }, t.allDiceSO.ownedDices);
        Assert.Equal((true, 1, 4), (t.tutorialDataSO.shouldOnBoard, t.tutorialDataSO.totalFtueMatches, t.tutorialDataSO.ftueBoardSize));
        Assert.Equal(new[] { (6, 6), (8, 13), (7, 17) }, t.tutorialDataSO.ftueBoardElements.Select(e => (e.type, e.index)));
        Assert.Equal(3, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE));
        Assert.Equal(new[] { "emoji_pack_party" }, t.emojiChatData.ownedPacks);
        Assert.Empty(t.textChatData.ownedPacks);

        // Carried records that no asset takes are read too, so a misspelt key in the sample fails here.
        var sd = data.scriptData;
        Assert.Equal(("coins", 100), (sd.vedioRewardAd!.reward!.type, sd.vedioRewardAd.reward.value));
        Assert.Equal((true, true, true, false), (sd.VoiceChatAvailble!.TwoPlayerMode, sd.VoiceChatAvailble.FourPlayerMode, sd.VoiceChatAvailble.PrivateMode, sd.VoiceChatAvailble.OfflineMode));
        Assert.Equal(2, sd.ChatPhrases!.Count);
        Assert.True(sd.isTutorialComplete);
        Assert.Equal("ludo://invite?SourceName=app", sd.DynamicLinkURL);
        var pd = sd.PlayerData![0];
        Assert.Equal((false, ""), (pd.lastmatchDetail!.isLastMatchRunning, pd.lastmatchDetail.lastMatchShortCode));
        Assert.Equal(("avatar_3", 0, 0, 0), (pd.profileImageId, pd.highStackId, pd.activeSlabId, pd.totalHSMatchWon));
        Assert.Equal(("p-000000000017", "req-1766081234567-42"), (data.userId, data.requestId));
    }

    /// <summary>
    /// With on-boarding asked for, the stored value is the server's count as it stands (0 gives 0,
    /// 2 gives 2). Without it, a count of 0 is stored as 2, so the tutorial does not look
    /// unstarted, while a count of 3 is kept.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 2, 2, false)]
    [InlineData(false, 0, 2, false)]
    [InlineData(false, 3, 3, false)]
    public void The_tutorial_preference_follows_on_boarding_and_the_servers_progress(bool shouldOnBoard, int progress, int stored, bool tutorialDue)
    {
        using var host = HeadlessHost.Start();
        var reply = Sample();
        // The two inputs sit at different depths: the flag inside tutorialInfo, the count directly
        // in scriptData.
        Sd(reply)["tutorialInfo"]!["shouldOnBoard"] = shouldOnBoard;
        Sd(reply)["tutorialProgressCount"] = progress;
        var t = Fresh();
        Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), t, NoSocialLogin.Instance, null));
        Assert.Equal(stored, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE));
        // The tutorial is due only when both hold: nothing stored as done and on-boarding asked
        // for. Progress 2 with the flag set therefore gives false, as the second row expects.
        Assert.Equal(tutorialDue, PlayerPrefs.GetInt(GameKeys.TUTORIAL_COMPLETE) == 0 && t.tutorialDataSO.shouldOnBoard);
    }

    [Fact]
    public void Chat_packs_are_priced_coins_first_and_owned_packs_are_free_but_keep_their_price()
    {
        using var host = HeadlessHost.Start();
        var t = Fresh();
        // Each phrase starts at 99 gems, a price none of the repriced results below has, so an
        // untouched phrase can be told from a changed one.
        ChatPhrase Phrase(int id, string product, e_chatType type) => new() { id = id, productId = product, chatType = type, purchaseType = e_PurchaseType.Gems, purchaseValue = 99 };
        // One phrase has a product in the reply's catalogue and the other has none. They must be
        // in place before Apply, which prices the phrases it finds in the assets.
        t.textChatData.chatPhrases = new() { Phrase(1, "text_pack_fun", e_chatType.text), Phrase(2, "text_pack_basic", e_chatType.text) };
        // Two phrases share one pack, to show that a price and an ownership reach every phrase of
        // the pack and not just the first match.
        t.emojiChatData.chatPhrases = new() { Phrase(10, "emoji_pack_party", e_chatType.emoji), Phrase(11, "emoji_pack_party", e_chatType.emoji) };
        // An entry from before the login. It must be gone afterwards even though the reply brings
        // no list to replace it, which shows that the owned packs are emptied first.
        t.textChatData.ownedPacks = new() { "left over" };

        var reply = Sample();
        Sd(reply)["ownedTextPacks"] = null; // absent: the emptied list stays
        Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), t, NoSocialLogin.Instance, null));

        // "TEXT" with 500 coins and 5 gems: coins.
        Assert.Equal((e_PurchaseType.Coins, 500), (t.textChatData.chatPhrases[0].purchaseType, t.textChatData.chatPhrases[0].purchaseValue));
        // No catalogue entry: untouched.
        Assert.Equal((e_PurchaseType.Gems, 99), (t.textChatData.chatPhrases[1].purchaseType, t.textChatData.chatPhrases[1].purchaseValue));
        // An owned pack: free to use, with the price step 10 gave it (20 gems).
        Assert.All(t.emojiChatData.chatPhrases, p => Assert.Equal((e_PurchaseType.Free, 20, "emoji_pack_party"), (p.purchaseType, p.purchaseValue, p.productId)));
        Assert.Empty(t.textChatData.ownedPacks);
    }

    /// <summary>
    /// Each value is a key to take out of scriptData, apart from two: "scriptData" itself, which
    /// sits at the root, and "PlayerData:empty", which keeps the key but leaves no player in the
    /// list.
    /// </summary>
    [Theory]
    [InlineData("scriptData")]
    [InlineData("PlayerData")]
    [InlineData("PlayerData:empty")]
    [InlineData("newUpdatesInfo")]
    [InlineData("freeDailySpin")]
    [InlineData("freeAdsRewards")]
    [InlineData("dailyStreakRewards")]
    [InlineData("missingResourcesWatchAd")]
    [InlineData("fbSignUpRewards")]
    [InlineData("rateUs")]
    [InlineData("tutorialInfo")]
    [InlineData("interstitialAdsConfig")]
    public void A_reply_without_its_player_or_a_record_it_needs_is_refused_whole(string what)
    {
        using var host = HeadlessHost.Start();
        var reply = Sample();
        if (what == "scriptData") reply.Remove("scriptData");
        else if (what == "PlayerData:empty") Sd(reply)["PlayerData"] = new JsonArray();
        else Sd(reply).Remove(what);
        var t = Fresh();
        // Differs from the sample's 500 coins and from the default 0, so a write made before the
        // refusal, or a reset, would show.
        t.playerStats.coins = 42;

        Assert.Null(LoginReplyApplier.Apply(reply.ToJsonString(), t, NoSocialLogin.Instance, null));
        Assert.Equal(42, t.playerStats.coins);
        // The sample's token must not have been stored either: a refusal has to come before the
        // first write, or the player would be left with half a login.
        Assert.Equal("", t.playerStats.playerAuthId);
        Assert.Contains(host.Log, l => l.type == LogType.Error && l.text.Contains("cannot be applied"));
    }

    /// <summary>
    /// Covers text that does not parse, an empty body, a list where an object is expected,
    /// 3000000000 against an int limit of 2147483647, and a number written as a string, which is
    /// not converted.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"scriptData\":{\"PlayerData\":[{\"coins\":3000000000}]}}")] // does not fit 32 bits
    [InlineData("{\"scriptData\":{\"PlayerData\":[{\"coins\":\"500\"}]}}")]
    public void Malformed_replies_are_logged_and_refused_without_a_crash(string json)
    {
        using var host = HeadlessHost.Start();
        var t = Fresh();
        Assert.Null(LoginReplyApplier.Apply(json, t, NoSocialLogin.Instance, null));
        Assert.Equal(0, t.playerStats.coins);
        Assert.Contains(host.Log, l => l.type == LogType.Error);
    }

    /// <summary>
    /// A key that does not match exactly is ignored instead of causing a refusal. Coins then stays
    /// at its default 0, and the voice record, which is not among the required ones, is null.
    /// </summary>
    [Fact]
    public void Keys_are_read_by_their_exact_spelling_and_case()
    {
        using var host = HeadlessHost.Start();
        var reply = Sample();
        var pd = Pd(reply);
        pd.Remove("coins");
        pd["Coins"] = 900;                      // wrong case: not the coins
        var sd = Sd(reply);
        var voice = sd["VoiceChatAvailble"]!;
        sd.Remove("VoiceChatAvailble");
        sd["VoiceChatAvailable"] = voice.DeepClone(); // corrected spelling: not the format's key
        var t = Fresh();
        var data = LoginReplyApplier.Apply(reply.ToJsonString(), t, NoSocialLogin.Instance, null)!;
        Assert.Equal(0, t.playerStats.coins);
        Assert.Null(data.scriptData!.VoiceChatAvailble);
    }

    [Fact]
    public void The_json_reader_keeps_an_absent_list_as_none_an_empty_one_empty_and_reads_numbers_by_their_width()
    {
        using var host = HeadlessHost.Start();
        // One input for several rules: an empty list, a whole number written as 5.0 for an int,
        // null for an int (read as 0), a fraction for a double, and 2^53 + 1 for a long. Read by
        // way of a double, the last would come out as 9007199254740992.
        var sd = GameJson.Deserialize<ScriptData>(
            "{\"ownedTextPacks\":[],\"levelToUnlockSuper\":5.0,\"totalDaysPlayed\":null,\"hourlyReward\":{\"timeToUnlockInMS\":1.5},\"freeDailySpin\":{\"timeToFreeSpinInMS\":9007199254740993}}")!;
        Assert.Null(sd.ownedEmojiPacks);
        Assert.NotNull(sd.ownedTextPacks);
        Assert.Empty(sd.ownedTextPacks);
        Assert.Equal(5, sd.levelToUnlockSuper);
        Assert.Equal(0, sd.totalDaysPlayed);
        Assert.Equal(1.5, sd.hourlyReward!.timeToUnlockInMS);
        Assert.Equal(9007199254740993L, sd.freeDailySpin!.timeToFreeSpinInMS); // exact past 2^53
        // A fraction in an int member is neither rounded nor cut: the whole result is null, and no
        // exception reaches the caller.
        Assert.Null(GameJson.Deserialize<ScriptData>("{\"levelToUnlockSuper\":5.5}"));
    }

    [Fact]
    public void With_a_social_profile_its_first_name_replaces_the_backends_and_is_sent_to_the_backend()
    {
        using var host = HeadlessHost.Start();
        // The profile is supplied twice: here for PlayerStats, which looks it up through a static,
        // and below as the argument Apply works with.
        using var social = ServiceOverride.Of(() => PlayerStats.SocialProfile, new SignedIn("Ann"));
        var reply = Sample();
        // This key sits at the root of the reply, beside scriptData, and not in the player's
        // record.
        reply["displayName"] = "Guest123";
        var t = Fresh();
        var sent = new List<string>();
        var data = LoginReplyApplier.Apply(reply.ToJsonString(), t, new SignedIn("Ann"), sent.Add)!;
        Assert.Equal("Ann", data.displayName);
        Assert.Equal("Ann", t.playerStats.DisplayName);
        Assert.Equal(new[] { "Ann" }, sent);
        // Reading with a default of 1 proves that a 0 was really written; a missing key would give
        // 1.
        Assert.Equal(0, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 1)); // fbReward 0: the reward is offered

        // Without a first name at hand, the backend's name stays.
        var again = LoginReplyApplier.Apply(reply.ToJsonString(), Fresh(), new SignedIn(null), sent.Add)!;
        Assert.Equal("Guest123", again.displayName);
        Assert.Single(sent);
    }

    [Fact]
    public void The_wallet_the_reply_sets_survives_a_restart()
    {
        using var host = HeadlessHost.Start();
        Assert.NotNull(LoginReplyApplier.Apply(SampleText, Fresh(), NoSocialLogin.Instance, null));
        // Runs a frame before the restart. The PlayerStats made afterwards has had no reply
        // applied to it, so its values can only come from what was stored.
        host.Step();
        host.Restart();
        var stats = new PlayerStats();
        Assert.Equal((500, 5, 3, 120, 1), (stats.coins, stats.gems, stats.tickets, stats.xp, stats.isUndoTicketActive));
    }

    /// <summary>
    /// An accepted id comes back unchanged and a refused one as null. The dots and slashes of
    /// "../../etc" and the space in "a b" are refused, while an empty id is kept as empty and does
    /// not become null.
    /// </summary>
    [Theory]
    [InlineData("avatar_3", "avatar_3")]
    [InlineData("IN", "IN")]
    [InlineData("x-1_b", "x-1_b")]
    [InlineData("../../etc", null)]
    [InlineData("a b", null)]
    [InlineData("", "")]
    public void Ids_from_the_server_may_only_hold_letters_digits_underscores_and_dashes(string id, string? kept)
    {
        using var host = HeadlessHost.Start();
        Assert.Equal(kept, ProfileImageHandler.SafeId(id));
    }
}

/// <summary>The sample's key tree and the records' members are the same, key for key, in both directions.</summary>
public class LoginReplyKeyTreeTests
{
    /// <summary>
    /// Lists what counts as a key: public instance fields, plus public properties that have a
    /// setter. Computed properties are left out, since no key in the reply could fill them.
    /// </summary>
    private static IEnumerable<(string name, Type type)> Members(Type t) =>
        t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => (f.Name, f.FieldType))
            .Concat(t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(p => p.CanWrite).Select(p => (p.Name, p.PropertyType)));

    /// <summary>
    /// Types at which the walk stops. String and decimal are named because IsPrimitive is false for
    /// both.
    /// </summary>
    private static bool IsLeaf(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    /// <summary>
    /// Goes down the JSON and the type together, adding each mismatch to problems with its path,
    /// such as reply.scriptData.PlayerData[0].coins, and carrying on with the siblings.
    /// </summary>
    private static void Walk(JsonNode? node, Type type, string path, List<string> problems)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Nothing below a null is checked, so a record that is null in the sample hides its
        // members from this test. At a leaf only the name has been compared, not the kind of
        // value.
        if (node is null || IsLeaf(type)) return;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray list) { problems.Add(path + ": not a list"); return; }
            // Each entry is held against the element type. An empty list passes without its
            // element type being looked at, so the sample needs at least one entry for that check
            // to count.
            for (int i = 0; i < list.Count; i++) Walk(list[i], type.GenericTypeArguments[0], $"{path}[{i}]", problems);
            return;
        }
        if (node is not JsonObject obj) { problems.Add(path + ": not an object"); return; }
        // Ordinal comparison makes a key that differs only in case a mismatch, as it is when the
        // reply is read.
        var members = Members(type).ToDictionary(m => m.name, m => m.type, StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            if (!members.TryGetValue(key, out var memberType)) problems.Add($"{path}.{key}: no member of {type.Name} has this key");
            else Walk(value, memberType, path + "." + key, problems);
        }
        // The other direction: members the sample does not mention. Every object is checked by
        // itself, so each entry of a list must carry all the keys.
        foreach (var name in members.Keys.Where(k => !obj.ContainsKey(k)))
            problems.Add($"{path}.{name}: the sample lacks this member of {type.Name}");
    }

    [Fact]
    public void Every_key_of_the_sample_is_a_member_of_its_record_and_every_member_is_in_the_sample()
    {
        var problems = new List<string>();
        Walk(JsonNode.Parse(LoginReplyTests.SampleText), typeof(AutheticationData), "reply", problems);
        Assert.Empty(problems);
    }
}
