using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Game.Tests.Analytics;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Tutorial;

/// <summary>
/// The "Tutorial" scene in the headless host against a real server on a loopback port chosen at
/// run time, with the analytics reports caught.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    private readonly int _boardSize;
    private readonly List<FtueBoardElement> _elements;

    public LoopbackServer Net { get; } = new("ludo-tutorial-");
    public HeadlessHost Host => Net.Host;
    public LudoServerHost Server => Net.Server;
    public AnalyticsReports Reports { get; } = new();

    public TutorialFixture(int boardSize = 4, List<FtueBoardElement>? elements = null)
    {
        try
        {
            GameStartup.Initialize(Net.Url);
            GameScenes.RegisterAll();
            _boardSize = boardSize;
            _elements = elements ?? new List<FtueBoardElement>
            {
                new() { type = (int)TileType.SAFE, index = 6 },
                new() { type = (int)TileType.CHANCE, index = 13 },
                new() { type = (int)TileType.RESET, index = 13 },
            };
            SetBoard();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Takes the server down, as an outage does, and waits until the game has noticed.</summary>
    public void StopServer()
    {
        Net.Stop();
        Assert.True(Net.Host.RunUntil(() => GameServer.Reachability!.status != ReachabilityStatus.NetVerified),
            "the game should notice that the server is gone");
    }

    /// <summary>Brings the server back with its data on a new port (the old one may be taken by now), and waits until the game has found it.</summary>
    public void StartServerAgain()
    {
        GameServer.Repoint(Net.Start());
        Assert.True(Net.Host.RunUntil(() => GameServer.Reachability!.status == ReachabilityStatus.NetVerified),
            "the game should find the server again");
    }

    public TutorialManager Tutorial => TutorialManager.instance ?? throw new InvalidOperationException("no tutorial in the scene");

    /// <summary>The test's tutorial board: the scene builds the board from it when it opens.</summary>
    private void SetBoard()
    {
        var data = TutorialDataSO.Shared;
        data.shouldOnBoard = true;
        data.ftueBoardSize = _boardSize;
        data.ftueBoardElements = new List<FtueBoardElement>(_elements);
    }

    /// <summary>
    /// Opens the scene and waits until the device is logged in, its login reply applied and the server
    /// verified reachable. The reply's tutorial data replaces the test's, as it should; the test's is
    /// set again over it, so that the tutorial walks the board the scene was built with.
    /// </summary>
    public void Open()
    {
        Host.LoadScene(TutorialScene.Name);
        Assert.True(Net.Host.RunUntil(() => GameServer.Backend?.Authentication.UserId is { } id
                                   && PlayerStats.Shared.playerGSID == id
                                   && GameServer.Reachability?.status == ReachabilityStatus.NetVerified),
            "the tutorial should log the device in, apply its reply and find the server");
        SetBoard();
    }

    public bool Shows(string name) => Host.Find(name)?.activeInHierarchy == true;

    public string TapText => Host.ReadText(TutorialScene.TapTextName);

    /// <summary>Waits for the tap prompt and taps it.</summary>
    public void TapToContinue()
    {
        Assert.True(Host.StepUntil(() => Shows(TutorialScene.TapButtonName), 3), "the tap prompt should show");
        Host.TapControl(TutorialScene.TapButtonName);
    }

    public int[] TutorialSteps => Reports.Where(r => r.name == "tutorial").Select(r => Convert.ToInt32(r.parameters["step"])).ToArray();

    public string[] CurrencyEarned => Reports.Where(r => r.name == nameof(e_Sdk_default_events.earn_virtual_currency))
        .Select(r => $"{r.parameters["virtual_currency_name"]}:{r.parameters["value"]}:{r.parameters["source_of_income"]}").ToArray();

    public void Dispose()
    {
        GameServer.Reset();
        Net.Dispose();
        Reports.Dispose();
    }
}
