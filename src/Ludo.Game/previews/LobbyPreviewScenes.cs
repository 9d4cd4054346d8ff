using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Lobby;
using Ludo.Game.Lobby.Betting;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Previews;

/// <summary>
/// Board selection and the waiting screen over sample blocks, to look at them without a server:
/// "BoardSelectionPreview" shows the panel; "WaitingScreenPreview" and "WaitingScreenPreview2" show a
/// four-seat search with two opponents found and a two-seat search with its opponent (the search is
/// sent nowhere, so it runs its countdown to the no-match popup); "LowFundsPreview" the ticket popup; "LowCoinsPreview" the coins popup with its video offered.
/// </summary>
public static class LobbyPreviewScenes
{
    public const string SelectionName = "BoardSelectionPreview";
    public const string WaitingName = "WaitingScreenPreview";
    public const string TwoSeatWaitingName = "WaitingScreenPreview2";
    public const string LowFundsName = "LowFundsPreview";
    public const string LowCoinsName = "LowCoinsPreview";

    public static void BuildSelection() => Build();

    public static void BuildWaiting() => BuildSearch(4);

    public static void BuildTwoSeatWaiting() => BuildSearch(2);

    /// <summary>The ticket popup over board selection, as super mode with too few tickets opens it.</summary>
    public static void BuildLowFunds() =>
        Build().LowCoinsPopUp!.SetLowResourcePopUp(Store.TypeOfResource.TICKETS, 0, null, "2/5", false, "preview");

    /// <summary>The coins popup, with a video of 200 coins offered whatever the ads can show here.</summary>
    public static void BuildLowCoins()
    {
        var handler = Build();
        Ads.AdContainer.Shared.rewardAdsMissingCoins = 200;
        if (handler.LowCoinsPopUp is Store.MissingResources popup) popup.rewardedVideoAvailable = static () => true;
        handler.LowCoinsPopUp!.SetLowResourcePopUp(Store.TypeOfResource.COINS, 350, null, "", true, "preview");
    }

    private static BoardSelectionScreenHandler Build()
    {
        FoundationServices.EnsureCreated();
        AssetBundleHandler.Launch();
        var stats = PlayerStats.Shared;
        if (stats.coins < 600) stats.coins = 600;
        if (string.IsNullOrEmpty(stats.DisplayName)) stats.SetDisplayName("Preview Player");
        var backCanvas = UiTheme.CreateCanvas("PreviewBackdropCanvas", sortingOrder: -1);
        backCanvas.FitToScreenRect(new Rect(0, 0, Screen.width, Screen.height));
        UiTheme.CreateBackdrop(backCanvas.transform);
        var canvas = UiTheme.CreateCanvas("PreviewCanvas");
        var screen = UiTheme.CreateScreen("PreviewScreen", canvas.transform);
        var handler = BoardSelectionScreenHandler.Create(screen, canvas.transform);
        handler.SetUpBoardSelection(Sample(4), null, null);
        return handler;
    }

    private static void BuildSearch(int seats)
    {
        var handler = Build();
        var matchMaking = MatchMaking.Launch();
        matchMaking.logEvents = new Unanswered();
        var block = Sample(seats)[1];
        handler.MatchMakingScreen!.SetActive(true);
        var screen = handler.playerMatchScreen!;
        screen.ConfigureplayerMatchScreen(block, PlayerStats.Shared);
        var found = new List<Participant> { Opponent("Amira Haddad", 12, "2"), Opponent("Ravi", 7, "5") };
        screen.OnPlayerUpdate(new MatchUpdate { participants = found.Take(1).ToList() });
        if (seats == 4) screen.OnPlayerUpdate(new MatchUpdate { participants = found });
    }

    private static Participant Opponent(string name, int level, string picture) => new()
    {
        id = "preview-" + name,
        displayName = name,
        scriptData = new Lobby.ScriptData { PLAYER_GS_ID = "preview-" + name, LEVEL = level, PROFILE_IMAGE_ID = picture },
    };

    /// <summary>Three blocks of the given seat count with the server's fees.</summary>
    public static List<BetBlock> Sample(int seats) =>
        new[] { (100, 180), (500, 900), (2000, 3600) }.Select((f, i) => new BetBlock
        {
            betBlockId = seats == 2 ? 1 + 2 * i : 2 + 2 * i,
            maxPlayer = seats,
            entryFee = new EntryFee { coins = f.Item1 },
            undoTickets = new List<int> { 1, 1, 1 },
            reward = new List<Reward> { new() { rank = 1, coins = f.Item2 } },
        }).ToList();

    // A backend that takes the search and never answers it.
    private sealed class Unanswered : ILogEventService
    {
        public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse) { }
    }
}
