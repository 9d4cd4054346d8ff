using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Content.Notifications;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store;
using static Ludo.Game.Account.Authentication;

namespace Ludo.Game.Account;

/// <summary>
/// Copies a good login reply into every data asset the client keeps about the player: the one piece
/// that the start-up login and the re-login after a reconnection share. The assets take the reply's
/// records themselves (the timers are made absolute in place). A reply that lacks its player or a
/// record the copy needs is refused whole, before anything is written, so the assets never hold half
/// of one reply and half of another.
/// </summary>
public static class LoginReplyApplier
{
    public const string FBFirstLoginKey = "FBFirstLogin";

    /// <summary>A good reply was applied: what it says of the player's last match (the match scene listens while it plays).</summary>
    public static event Action<LastmatchDetail>? LastMatchTold;

    static LoginReplyApplier() => EngineLoop.RunStarted += static () => LastMatchTold = null;

    /// <summary>
    /// Parses and applies <paramref name="json"/>; the parsed reply, or null (logged) when it cannot be
    /// applied. <paramref name="sendDisplayName"/> takes the social first name when it replaces the
    /// backend's name, to be sent to the backend.
    /// </summary>
    public static AutheticationData? Apply(string? json, LoginReplyTargets targets, ISocialLogin social, Action<string>? sendDisplayName)
    {
        var data = GameJson.Deserialize<AutheticationData>(json, "The login reply");
        if (data is null) return null;
        if (Missing(data) is { } missing)
        {
            Debug.LogError("The login reply cannot be applied: it has no " + missing);
            return null;
        }
        var sd = data.scriptData!;
        var pd = sd.PlayerData![0];

        SocialAndAnalytics(data, pd, social, sendDisplayName);
        Copy(data, sd, pd, targets);
        if (pd.lastmatchDetail is { } last) TellLastMatch(last);
        return data;
    }

    /// <summary>
    /// A record of the player's last match from the server (a login's reply, or a resumed session's): the matches the
    /// server ended are noted for the lobby, and the screens that listen act on it.
    /// </summary>
    public static void TellLastMatch(LastmatchDetail detail)
    {
        ArgumentNullException.ThrowIfNull(detail);
        ServerEndedMatchNotice.Note(detail.endedByServer, lobbyOpen: Lobby.Lobby.instance != null);
        LastMatchTold?.Invoke(detail);
    }

    /// <summary>The record names a running match without a seat token (a resumed session's, for a seat that has been connected).</summary>
    public static bool RunsWithoutToken(LastmatchDetail? detail) =>
        detail is { isLastMatchRunning: true, match: { } running } && string.IsNullOrEmpty(running.accessToken);

    /// <summary>
    /// A social login whose reply says the sign-up reward was not given before ("fbReward" 0): the lobby offers
    /// it (until its panel closes). The server says so in the one reply of the login that paid it.
    /// </summary>
    public static void NoteSocialSignUpReward(int fbReward)
    {
        if (PlayerPrefs.GetInt(FBFirstLoginKey, 1) == 1 && fbReward == 0) PlayerPrefs.SetInt(FBFirstLoginKey, 0);
    }

    /// <summary>
    /// The same for a social connect's reply that no data asset takes (a screen's sign-in, after which the landing
    /// scene logs in again with the account and is told the reward was given).
    /// </summary>
    public static void NoteSocialSignUpReward(AuthenticationResponse reply)
    {
        if (reply.HasErrors || reply.ScriptData?["PlayerData"] is not System.Text.Json.Nodes.JsonArray { Count: > 0 } players
            || players[0]?["fbReward"] is not System.Text.Json.Nodes.JsonValue flag || !flag.TryGetValue(out int fbReward)) return;
        NoteSocialSignUpReward(fbReward);
    }

    /// <summary>The first record the copy needs that the reply lacks, or null when it has them all.</summary>
    public static string? Missing(AutheticationData data)
    {
        var sd = data.scriptData;
        if (sd is null) return "scriptData";
        if (sd.PlayerData is not { Count: > 0 } || sd.PlayerData[0] is null) return "PlayerData entry";
        if (sd.newUpdatesInfo is null) return "newUpdatesInfo";
        if (sd.freeDailySpin is null) return "freeDailySpin";
        if (sd.freeAdsRewards is null) return "freeAdsRewards";
        if (sd.dailyStreakRewards is null) return "dailyStreakRewards";
        if (sd.missingResourcesWatchAd is null) return "missingResourcesWatchAd";
        if (sd.fbSignUpRewards is null) return "fbSignUpRewards";
        if (sd.rateUs is null) return "rateUs";
        if (sd.tutorialInfo is null) return "tutorialInfo";
        if (sd.interstitialAdsConfig is null) return "interstitialAdsConfig";
        return null;
    }

    private static void SocialAndAnalytics(AutheticationData data, PlayerData pd, ISocialLogin social, Action<string>? sendDisplayName)
    {
        // A failure here must not keep the wallet from being filled: it is logged and the copy goes on.
        try
        {
            var auth = CustomAnalytics.authenticationEventData;
            if (social.IsLoggedIn)
            {
                var first = social.FirstName;
                if (!string.IsNullOrEmpty(first) && string.Compare(first, data.displayName, CultureInfo.CurrentCulture, CompareOptions.None) != 0)
                {
                    data.displayName = first;
                    sendDisplayName?.Invoke(first);
                }
                NoteSocialSignUpReward(pd.fbReward);
                CustomAnalytics.SetUserProperty(eUserEventNames.signup_method, "Facebook");
                CustomAnalytics.SendCustomEvent("login_successful", new() { ["facebook"] = "success" });
                auth.authType = "fb";
            }
            else
            {
                CustomAnalytics.SetUserProperty(eUserEventNames.signup_method, "Guest");
                CustomAnalytics.SendCustomEvent("login_successful", new() { ["guest"] = "success" });
                auth.authType = "guest";
            }
            auth.status = "ended";
            auth.country = pd.Country;
            auth.city = pd.City;
            CustomAnalytics.SendEvent(eAnalyticsEventType.Authentication);
        }
        catch (Exception e)
        {
            Debug.LogError("Got Exception : " + e.Message);
        }
    }

    private static void Copy(AutheticationData data, ScriptData sd, PlayerData pd, LoginReplyTargets t)
    {
        var stats = t.playerStats;
        stats.playerAuthId = data.authToken ?? "";

        t.dailySpinReward.DailySpinRewards = sd.dailySpin;
        sd.freeDailySpin!.timeToFreeSpinInMS += Epoch.CurrentInSec() * 1000;
        t.dailySpinReward.FreeDailySpin = sd.freeDailySpin;

        var news = sd.newUpdatesInfo!;
        t.newUpdateSO.shouldShow = news.shouldShow;
        t.newUpdateSO.version = news.version;
        t.newUpdateSO.imageId = news.imageID;
        t.newUpdateSO.description = news.description;

        var ads = t.adContainer;
        sd.freeAdsRewards!.timesToUnlockInMS += TodaysTimestamp();
        ads.freeAdsRewards = sd.freeAdsRewards;
        ads.freeStoreAds = sd.freeStoreAds;
        ads.dailyStreakRewards = sd.dailyStreakRewards;
        ads.streakEndTime = DateTime.UtcNow.AddMilliseconds(sd.dailyStreakRewards!.remainingTimeToUnlock);
        ads.rewardAdsMissingCoins = sd.missingResourcesWatchAd!.coinsToGive;
        // A reply without the card switch offers no card.
        ads._IsInGameStaticAdRewardAvailable = sd.isInGameStaticAdRewardAvailable ?? new();

        stats.newplayer = data.newPlayer;
        stats.FbRewardGems = sd.fbSignUpRewards!.gems;
        stats.FbRewardCoins = sd.fbSignUpRewards.coins;
        // The server's wallet is the truth: the stored balances follow it at every login.
        stats.coins = pd.coins;
        stats.gems = pd.gems;
        stats.tickets = pd.tickets;
        stats.NoteWalletFromServer();
        stats.isUndoTicketActive = sd.isUndoTicketActive ? 1 : 0;
        stats.xp = pd.xp;
        stats.levelXPMin = pd.levelXPMin;
        stats.levelXPMax = pd.levelXPMax;
        stats.level = pd.level;
        stats.levelPrecentProgress = pd.levelProgress;
        stats.playerGSID = pd.playerGSID ?? "";
        stats.totalEarnings = pd.totalEarnings;
        stats.bestGlobalRank = pd.bestGlobalRank;
        stats.gamesWon = pd.gamesWon;
        stats.totalMatchesPlayed = pd.totalMatchesPlayed;
        stats.currentWinStreak = pd.currentWinStreak;
        stats.bestWinStreak = pd.bestWinStreak;
        stats.currentLoseStreak = pd.currentLoseStreak;
        stats.bestLoseStreak = pd.bestLoseStreak;
        stats.twoplayerWins = pd.twoplayerWins;
        stats.totalTwoPlayerMatches = pd.totalTwoPlayerMatches;
        stats.fourplayerWins = pd.fourplayerWins;
        stats.totalFourPlayerMatches = pd.totalFourPlayerMatches;
        stats.Country = ProfileImageHandler.SafeId(pd.Country);
        stats.City = pd.City;
        stats.CareerObjectives = pd.careerObjectives;
        stats.inboxMessageId = pd.inboxMessageId;
        stats.inboxMessage = pd.inboxMessage;
        stats.rateUsLevel = sd.rateUs!.level;
        stats.rateUsDays = sd.rateUs.days;
        stats.rateUsShouldShow = sd.rateUs.shouldShow;
        stats.levelToUnlockSuper = sd.levelToUnlockSuper;
        stats.SetProfileImage(ProfileImageHandler.SafeId(pd.profileImageId), true, pd.profileImageData);
        stats.SetDisplayName(data.displayName);

        AddIAPProducts(t.iAPProductsData, sd.iAPProducts);
        t.allDiceSO.ownedDices = sd.ownedDices ?? new List<string>();
        stats.hourlyReward = sd.hourlyReward;
        stats.interstitialAdsConfig = sd.interstitialAdsConfig;
        stats.totalDaysPlayed = sd.totalDaysPlayed;
        LocalNotificationHandler.TotalDaysPlayedByUser = sd.totalDaysPlayed;

        var tutorial = sd.tutorialInfo!;
        t.tutorialDataSO.shouldOnBoard = tutorial.shouldOnBoard;
        t.tutorialDataSO.ftueBoardSize = tutorial.ftueBoardSize;
        t.tutorialDataSO.totalFtueMatches = tutorial.totalFtueMatches;
        t.tutorialDataSO.ftueBoardElements = tutorial.ftueBoardElements ?? new();
        // A player the backend does not on-board and who never began counts as past the board tutorial.
        GameKeys.tutorialProgress =
            tutorial.shouldOnBoard || sd.tutorialProgressCount != 0 ? sd.tutorialProgressCount : Protocol.TutorialProgress.BoardTutorialDone;

        var paying = pd.iapWeightage >= 1;
        sd.interstitialAdsConfig!.isPayingUser = paying;
        CustomAnalytics.SetUserProperty(eUserEventNames.ispayer, paying ? "true" : "false");

        ConfigureChatData(t.iAPProductsData, t.textChatData, t.emojiChatData);
        if (sd.ownedEmojiPacks is not null) t.emojiChatData.ownedPacks = sd.ownedEmojiPacks;
        if (sd.ownedTextPacks is not null) t.textChatData.ownedPacks = sd.ownedTextPacks;
        ConfigurePurchasedChatPacksData(t.textChatData, t.emojiChatData);
    }

    /// <summary>The catalogue of goods bought with coins or gems replaces the one held.</summary>
    public static void AddIAPProducts(IAPProductsData catalogue, List<IAPProduct>? products) =>
        catalogue.iAPPorducts = products?.Where(p => p is not null).ToList() ?? new List<IAPProduct>();

    /// <summary>Prices every phrase of a "TEXT" or "EMOJI" catalogue entry, coins before gems; empties the owned packs.</summary>
    public static void ConfigureChatData(IAPProductsData catalogue, ChatData text, ChatData emoji)
    {
        text.ownedPacks = new List<string>();
        emoji.ownedPacks = new List<string>();
        foreach (var entry in catalogue.iAPPorducts)
        {
            var chat = entry.goodsType switch { "TEXT" => text, "EMOJI" => emoji, _ => null };
            if (chat is null) continue;
            foreach (var phrase in chat.chatPhrases.Where(p => p is not null && p.productId == entry.productId))
            {
                var price = entry.purchaseData;
                if (price is { coins: > 0 }) (phrase.purchaseType, phrase.purchaseValue) = (e_PurchaseType.Coins, price.coins);
                else if (price is { gems: > 0 }) (phrase.purchaseType, phrase.purchaseValue) = (e_PurchaseType.Gems, price.gems);
                else (phrase.purchaseType, phrase.purchaseValue) = (e_PurchaseType.Free, 0);
                phrase.productId = entry.productId;
            }
        }
    }

    /// <summary>The phrases of owned packs are free to use; they keep the price they were given.</summary>
    public static void ConfigurePurchasedChatPacksData(ChatData text, ChatData emoji)
    {
        foreach (var chat in new[] { emoji, text })
        {
            if (chat.ownedPacks is null) continue;
            foreach (var pack in chat.ownedPacks)
                foreach (var phrase in chat.chatPhrases.Where(p => p is not null && p.productId == pack))
                    phrase.purchaseType = e_PurchaseType.Free;
        }
    }

    /// <summary>Sends the display name to the backend; its answer is not needed.</summary>
    public static void SendDisplayName(string name) =>
        GameServer.Backend?.Authentication.ChangeUserDetails(new ChangeUserDetailsRequest { displayName = name }, null);

    /// <summary>The user properties of a good login: new or returning, and the backend id that later events carry.</summary>
    public static void ReportLogin(bool? newPlayerFlag, PlayerStats stats)
    {
        CustomAnalytics.SetUserProperty(eUserEventNames.isreturning, newPlayerFlag == true ? "New" : "Returning");
        CustomAnalytics.SetUserProperty(eUserEventNames.user_id_gs, stats.playerGSID);
        CustomAnalytics.GSID = stats.playerGSID;
    }
}
