using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Board.Tutorial;
using Ludo.Game.Platform.Backend;
using Ludo.Server;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Tutorial;

/// <summary>
/// The "Tutorial" scene in the headless host against a real server on a loopback port chosen at
/// run time, with the analytics reports caught.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    private readonly string _root;
    private readonly int _boardSize;
    private readonly List<FtueBoardElement> _elements;

    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public AnalyticsReports Reports { get; } = new();

    public TutorialFixture(int boardSize = 4, List<FtueBoardElement>? elements = null)
    {
        _root = Directory.CreateTempSubdirectory("ludo-tutorial-").FullName;
                Host = HeadlessHost.Start(1080, 1920, dataDir: Path.Combine(_root, "client"));
        try
        {
            var url = Server.StartAsync(ServerOptions(0)).GetAwaiter().GetResult();
            GameStartup.Initialize(url);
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

    private LudoServerOptions ServerOptions(int port) => new()
    {
        DataDir = Path.Combine(_root, "data"),
        ContentDir = Path.Combine(_root, "content"),
        ConsoleLogging = false,
        Urls = [$"http://127.0.0.1:{port}"],
    };

    /// <summary>Takes the server down, as an outage does, and waits until the game has noticed.</summary>
    public void StopServer()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        Assert.True(Host.PumpUntil(() => GameServer.Reachability!.status != ReachabilityStatus.NetVerified, TimeSpan.FromSeconds(60)),
            "the game should notice that the server is gone");
    }

    /// <summary>Brings the server back with its data on a new port (the old one may be taken by now), and waits until the game has found it.</summary>
    public void StartServerAgain()
    {
        GameServer.Repoint(Server.StartAsync(ServerOptions(0)).GetAwaiter().GetResult());
        Assert.True(Host.PumpUntil(() => GameServer.Reachability!.status == ReachabilityStatus.NetVerified, TimeSpan.FromSeconds(60)),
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
        Assert.True(Host.PumpUntil(() => GameServer.Backend?.Authentication.UserId is { } id
                                         && PlayerStats.Shared.playerGSID == id
                                         && GameServer.Reachability?.status == ReachabilityStatus.NetVerified, TimeSpan.FromSeconds(15)),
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
        Host.Dispose();
        Reports.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
