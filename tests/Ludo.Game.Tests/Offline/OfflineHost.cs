using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Offline;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Platform.Share;
using Ludo.Game.Tests.Ads;
using OfflineGamePlayHandler = Ludo.Game.Board.Offline.OfflineGamePlayHandler;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Offline;

/// <summary>
/// A headless run of the real "OfflineMode" scene (built-in art, the game's localisation table) with
/// recorded ads, analytics and share, and helpers to play it by taps as a person would.
/// </summary>
internal sealed class OfflineHost : IDisposable
{
    public HeadlessHost Host { get; }
    public RecordingAdsMediation Ads { get; } = new();
    public RecordingShare Share { get; } = new();
    private readonly ServiceOverride _ads;
    private readonly ServiceOverride _share;

    public OfflineHost(string scene = OfflineModeScene.Name, string? streamingAssetsDir = null, int width = 1080, int height = 1920)
    {
        AnalyticsReports.Run.Clear();
        _ads = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Ads);
        _share = ServiceOverride.Of(() => ShareServices.Current, Share);
        Host = HeadlessHost.Start(width, height, streamingAssetsDir: streamingAssetsDir);
        SdkAnalytics.StartSdk();
        try
        {
            GameStartup.ConnectLocalization();
            GameScenes.RegisterAll();
            // The start-up's analytics client, which the match reports to.
            ZarvoAnalytics.Create();
            Ads.Unpace();
            Host.LoadScene(scene);
            // The selection panel opens with its grow animation.
            Host.Advance(0.5f);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public OfflineGamePlayHandler Handler => OfflineGamePlayHandler.instance ?? throw new InvalidOperationException("no offline handler");

    public OfflineSelectionPanelHandler Selection => GameObject.FindObjectOfType<OfflineSelectionPanelHandler>(true)!;

    public OfflineGameoverScreenHandler Result => Handler.gameOverScreenHandler!;

    public OfflinePlayer Seat(PlayerColor c) => Handler.allPlayers[(int)c];

    /// <summary>Chooses the count, types the names (null leaves a field empty) and presses play, all by taps.</summary>
    public void StartMatch(int players, IOfflineRandom random, params string?[] names)
    {
        Handler.random = random;
        Host.TapControl(OfflinePanelsBuilder.CountButtonName(players));
        for (int i = 0; i < names.Length; i++)
            if (names[i] is { } n) Host.TypeInto(OfflinePanelsBuilder.NameFieldNames[i], n);
        Host.TapControl(OfflinePanelsBuilder.PlayButtonName);
        // The panel shrinks away before the board takes taps.
        Host.Advance(0.5f);
    }

    /// <summary>The seat whose turn it is (waiting for its roll or its peg), or none.</summary>
    public OfflinePlayer? Current => Handler.playingPlayers.FirstOrDefault(p =>
        p.actionStat is OfflinePlayer.ActionStat.TURN or OfflinePlayer.ActionStat.DICE_ROLL or OfflinePlayer.ActionStat.PEG_SELCTION);

    public void TapRoll(OfflinePlayer seat) => Host.TapControl(OfflineSeatViewBuilder.RollButtonName((int)seat.mycolor));

    /// <summary>Taps a peg where it shows on the board.</summary>
    public void TapPeg(Peg peg)
    {
        var click = peg.pegClick?.gameObject ?? peg.gameObject;
        var p = ScreenPoints.Of(click) ?? throw new InvalidOperationException("the peg is not on screen");
        Host.Tap(p);
    }

    /// <summary>Steps until the seats are waiting for a person again: a roll tap or a peg tap (or the match is over).</summary>
    public bool SettleTurn(float maxSeconds = 10) => Host.StepUntil(() =>
        Handler.isGameOver ||
        Handler.playingPlayers.Any(p => p.actionStat == OfflinePlayer.ActionStat.TURN && p.playerUI?.diceRollBtn?.interactable == true) ||
        Handler.playingPlayers.Any(p => p.actionStat == OfflinePlayer.ActionStat.PEG_SELCTION && p.MovablePegs.Count > 0), maxSeconds);

    public void Dispose()
    {
        Host.Dispose();
        _share.Dispose();
        _ads.Dispose();
    }

    internal sealed class RecordingShare : IShareService
    {
        public event Action<ShareNotification>? Shared;
        public List<(string message, Texture2D? picture)> Posts { get; } = new();

        public void Share(string message, Texture2D? picture = null)
        {
            Posts.Add((message, picture));
            Shared?.Invoke(new ShareNotification(message, null));
        }
    }
}
