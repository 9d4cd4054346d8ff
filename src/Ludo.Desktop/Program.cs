using System.Runtime.InteropServices;
using Ludo.Engine;
using Ludo.Engine.Raylib;
using LockOutcome = Ludo.Server.Data.ExclusiveLockFile.Outcome;

namespace Ludo.Desktop;

public static class Program
{
    /// <summary>The exit code of a program that did not start because the game is already open on its data folder.</summary>
    public const int InUseExitCode = 3;

    /// <summary>The exit code of a program that did not start because its data folder cannot be locked (a lock file that is a link, a folder it may not write).</summary>
    public const int FolderUnusableExitCode = 4;

    /// <summary>The exit code of a program that did not start because there is no display to open its window on.</summary>
    public const int NoDisplayExitCode = RaylibHost.NoWindowExitCode;

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Error is not null)
        {
            Console.Error.WriteLine(cl.Error);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        // A scene name that does not exist ends the run before anything starts or touches the data folder.
        Scenes.RegisterAll();
        var first = cl.Scene ?? Scenes.FirstScene;
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"There is no scene named '{first}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order(StringComparer.Ordinal))}");
            return 2;
        }

        // Without a display nothing can run: said before the data folder is touched.
        if (WindowSystem.WhyNoWindow() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return NoDisplayExitCode;
        }

        // The data folder is this program's alone from here to its end: nothing reads or writes it before.
        var dataDir = cl.DataDir is { } given ? Path.GetFullPath(given) : Application.persistentDataPath;
        // Held by the using to the end of Main: nothing reads the lock after this check, and in a Release build a
        // collection would otherwise close its file, and with it the lock.
        using var folder = ProgramFolderLock.Take(dataDir);
        if (folder.Result != LockOutcome.Taken)
        {
            Console.Error.WriteLine(folder.Why);
            return folder.Result == LockOutcome.InUse ? InUseExitCode : FolderUnusableExitCode;
        }

        Debug.debugLogEnabled = cl.DebugLog;
        // A picture taken after N frames shows the moment N frames in at the frame rate, however busy the machine:
        // a slow frame counts as one frame's time, not as the time it took.
        if (cl.ScreenshotPath is not null) Time.maximumDeltaTime = 1f / 60f;
        // Pure work the first scenes need is done on the thread pool while the window opens.
        Ludo.Game.GameStartup.PrepareOffMainThread();
        // The splash and the services read the localisation table: the downloaded one before the built-in.
        var downloadedTexts = cl.DataDir is not null ? Path.Combine(dataDir, LocalizationManager.FileName) : null;
        LocalizationTable.ParseAhead(downloadedTexts is not null && File.Exists(downloadedTexts) ? downloadedTexts
            : Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName));
        var host = new RaylibHost(new WindowOptions
        {
            Width = cl.Width,
            Height = cl.Height,
            DataDir = cl.DataDir,
            ScreenshotPath = cl.ScreenshotPath,
            ScreenshotFrames = cl.Frames,
            VSync = !cl.NoVSync,
            FrameEnded = cl.ReportFrames ? ReportFrame : null,
        });
        var server = new EmbeddedServer { AnalyticsFail = cl.AnalyticsFail };
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => QuitOnSignal(c, host));
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => QuitOnSignal(c, host));
        // The splash's road: the server starts beside the window, on a thread of its own, while the window
        // opens and the services start; the splash waits for its address within its limits.
        var serverDir = Path.Combine(dataDir, "server");
        Task<string?>? starting = cl.Scene is not null ? null
            : cl.ServerUrl is { } remote ? Task.FromResult<string?>(remote)
            : Task.Run(() => server.Start(serverDir));
        // The game's first request to its server (the reachability check) finds the client's code built and a connection open.
        starting?.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully && t.Result is { } url) WebRequest.WarmUp(url + Ludo.Game.Platform.Backend.GameServer.HealthPath);
        }, TaskScheduler.Default);
        int code = host.Run(() =>
        {
            // Before any service reads or writes a preference: a preview's sample data stays out of the file.
            if (cl.Scene is { } opened) Ludo.Game.GameScenes.PrepareFirstScene(opened);
            Application.UrlOpener = static address => DesktopUrlOpener.Open(address);
            Ludo.Game.GameStartup.BeginProgram();
            if (starting is not null)
                starting.ContinueWith(t => MainThread.Post(() => Settle(t.IsCompletedSuccessfully ? t.Result : null, server)), TaskScheduler.Default);
            // A scene opened on its own expects its server from its first frame, as it did before the splash existed.
            else Settle(cl.ServerUrl ?? server.Start(serverDir), server);
            if (cl.AppLink is not null && Ludo.Game.Platform.Social.SocialServices.Current is Ludo.Game.Platform.Social.LocalSocialNetwork social)
                social.PendingAppLink = cl.AppLink;
            // A referral link is the dynamic-link SDK's: the referral manager stores it when it starts listening.
            if (cl.AppLink is not null && Ludo.Game.Platform.Links.DynamicLinkServices.Current is Ludo.Game.Platform.Links.LocalDynamicLinks links
                && Ludo.Game.Platform.Links.LocalDynamicLinks.QueryValue(cl.AppLink, Ludo.Game.Platform.Links.LocalDynamicLinks.ReferIdKey) is { Length: > 0 })
            {
                links.Receive(cl.AppLink);
                _ = Ludo.Game.Store.Referral.ReferralManager.Instance;
            }
            Ludo.Game.GameStartup.LaunchRunServices();
            EngineLoop.LoadFirstScene(first);
        });
        Ludo.Game.Platform.Backend.GameServer.Reset();
        // A window closed while the server was still starting waits for it, so that it is stopped too.
        try { starting?.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        server.Stop();
        return code;
    }

    /// <summary>On the main thread: the server's address has come (or its failure); the game is pointed at it.</summary>
    private static void Settle(string? url, EmbeddedServer server)
    {
        // Without its server the game still opens: it plays offline and the lobby says why online play is off.
        if (url is not null) Ludo.Game.Platform.Backend.GameServer.Configure(url);
        else Ludo.Game.Platform.Backend.GameServer.ConfigureUnavailable(server.Failure ?? Ludo.Game.Platform.Backend.OnlineUnavailableReason.ServerFailed);
    }

    private static string? s_reportedScene;

    /// <summary>"frame N D" after each frame, and "scene NAME" after the first frame a scene was on screen (for the benchmark).</summary>
    private static void ReportFrame(int frames, int drawn)
    {
        Console.Out.WriteLine($"frame {frames} {drawn}");
        var scene = SceneManager.GetActiveScene().name;
        if (scene == s_reportedScene) return;
        s_reportedScene = scene;
        Console.Out.WriteLine($"scene {scene}");
    }

    private static int s_signals;

    /// <summary>
    /// SIGTERM and SIGINT quit as the window's close button does: the frame ends, the preferences are
    /// saved, then the server stops. A second signal, while that takes its time, ends the program at once.
    /// </summary>
    private static void QuitOnSignal(PosixSignalContext context, RaylibHost host)
    {
        if (Interlocked.Increment(ref s_signals) > 1) return;
        context.Cancel = true;
        Debug.Log($"{context.Signal}: quitting");
        host.RequestClose();
    }
}
