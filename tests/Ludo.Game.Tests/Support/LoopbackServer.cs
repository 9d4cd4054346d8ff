using System.Diagnostics;
using Ludo.Engine;
using Ludo.Server;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Game.Tests.Support;

/// <summary>
/// A headless run of the game against the real server on a loopback port chosen at run time, both with their
/// data in one temporary folder, and the waits for what crosses the sockets between them.
/// <para>
/// The server answers on its own threads, so a wait for its reply runs frames with wall time between them (the
/// sockets' threads run while the main thread sleeps, and a frame runs as soon as a reply is handed to it) until
/// the state it needs holds; a wait for those threads fails only after <see cref="Patience"/> on the wall clock.
/// Game time (and the server's clock, where the run has one) moves only while nothing is under way on the other
/// threads: a reply on its way, a request the server is working on, a timer's work. A loaded machine answers late,
/// never wrongly, and the game's and the server's timers do not run on while it does.
/// </para>
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>How long a wait lasts on the wall clock before it fails the test: generous, for a loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Func<LudoServerOptions, LudoServerOptions>? _settings;
    private readonly bool _ownsHost;

    // With the server's clock kept with the host's: the game time it stands at.
    private float? _serverAt;

    /// <param name="name">The temporary folder's prefix.</param>
    /// <param name="width">The headless window's width.</param>
    /// <param name="height">The headless window's height.</param>
    /// <param name="clock">The server's clock, moved by the test (and by <see cref="RunUntil"/>); the system's when none.</param>
    /// <param name="repositoryContent">Serve a copy of the repository's content folder (else an empty one).</param>
    /// <param name="settings">Changes to the server's settings, as <c>o =&gt; o with { ... }</c>.</param>
    /// <param name="start">Start the server now (else the test calls <see cref="Start"/>).</param>
    /// <param name="host">A run the test has started already (its own to end), in place of a new one.</param>
    public LoopbackServer(string name = "ludo-loopback-", int width = 1080, int height = 1920, FakeTimeProvider? clock = null,
        bool repositoryContent = false, Func<LudoServerOptions, LudoServerOptions>? settings = null, bool start = true,
        HeadlessHost? host = null)
    {
        Root = Directory.CreateTempSubdirectory(name).FullName;
        Clock = clock;
        _settings = settings;
        Directory.CreateDirectory(ContentDir);
        if (repositoryContent) CopyFolder(RepositoryContent, ContentDir);
        _ownsHost = host is null;
        Host = host ?? HeadlessHost.Start(width, height, dataDir: ClientDir);
        try
        {
            if (start) Start();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public LudoServerHost Server { get; } = new();
    public FakeTimeProvider? Clock { get; }

    /// <summary>The server's address, such as "http://127.0.0.1:41234" (a new port after each start).</summary>
    public string Url { get; private set; } = "";

    public bool Running { get; private set; }

    /// <summary>The game's data folder.</summary>
    public string ClientDir => Path.Combine(Root, "client");

    /// <summary>The server's data folder.</summary>
    public string ServerDataDir => Path.Combine(Root, "server");

    /// <summary>The folder the server serves its content store from.</summary>
    public string ContentDir => Path.Combine(Root, "content");

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent =>
        ServerPaths.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the repository's content folder was not found");

    /// <summary>The server's settings for this run (its clock, the folders, a free loopback port).</summary>
    public LudoServerOptions Options()
    {
        var options = new LudoServerOptions
        {
            DataDir = ServerDataDir,
            ContentDir = ContentDir,
            ConsoleLogging = false,
            Urls = ["http://127.0.0.1:0"],
        };
        // A clock that moves only when the test moves it would call every socket idle at once, or never: none is.
        if (Clock is not null) options = options with { Time = Clock, IdleTimeout = Timeout.InfiniteTimeSpan };
        return _settings?.Invoke(options) ?? options;
    }

    /// <summary>Starts the server on its data, on a free port (the one before may be taken by now).</summary>
    public string Start()
    {
        Url = Server.StartAsync(Options()).GetAwaiter().GetResult().TrimEnd('/');
        Running = true;
        return Url;
    }

    /// <summary>Takes the server down, as an outage does.</summary>
    public void Stop()
    {
        Running = false;
        Server.StopAsync().GetAwaiter().GetResult();
    }

    // ----- waits -----
    // Two kinds: AwaitNetwork moves no game time and waits on the wall clock (a reply, a connect, a thread);
    // RunUntil moves game time up to a bound, a frame at a time, each frame once nothing is under way off the
    // main thread. The wall clock bounds only what the other threads do (a patience for each wait for them), never
    // the frames the test runs itself, which a loaded machine slows down as much as the sockets.

    /// <summary>The game time a <see cref="RunUntil(Func{bool}, float, Action?)"/> moves when the test names no bound.</summary>
    public const float WaitSeconds = 120f;

    /// <summary>
    /// Runs frames until the condition holds, moving the game's clock (and the server's, where this run has one)
    /// a frame at a time, each once nothing is under way off the main thread (see <see cref="Busy"/>); false when
    /// it still does not hold after <paramref name="maxSeconds"/> of game time. <paramref name="eachFrame"/> plays
    /// before every frame, the frames of the waits for the other threads too. Fails the test when those threads are
    /// still at work after <see cref="Patience"/> on the wall clock.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = WaitSeconds, Action? eachFrame = null) =>
        Run(Host, condition, maxSeconds, eachFrame, MoveServerClock);

    /// <summary>As <see cref="RunUntil(Func{bool}, float, Action?)"/>, and fails the test naming what did not come.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = WaitSeconds) =>
        Assert.True(RunUntil(condition, maxSeconds), "timed out waiting for " + what);

    /// <summary>As <see cref="RunUntil(Func{bool}, float, Action?)"/> for the host's clock alone (no server's clock moves).</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, float maxSeconds = WaitSeconds) =>
        Run(host, condition, maxSeconds, null, null);

    private static bool Run(HeadlessHost host, Func<bool> condition, float maxSeconds, Action? eachFrame, Action? beforeFrame)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / host.FrameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            AwaitIdle(host, condition, eachFrame);
            if (condition()) return true;
            eachFrame?.Invoke();
            beforeFrame?.Invoke();
            LetSocketsRun();
            host.Step();
        }
        // What the last frame set going is answered before the condition is read.
        AwaitIdle(host, condition, eachFrame);
        return condition();
    }

    /// <summary>
    /// Whether work is under way off the main thread: something handed to it and not run yet, or work queued or
    /// running on the thread pool (where the sockets' reads and writes, the server's requests and timers run).
    /// </summary>
    public static bool Busy => WhatIsBusy() is not null;

    // What keeps the other threads busy, for a failure to name; null when nothing does.
    private static string? WhatIsBusy()
    {
        if (MainThread.Pending > 0) return $"{MainThread.Pending} calls handed to the main thread";
        if (ThreadPool.PendingWorkItemCount > 0) return $"{ThreadPool.PendingWorkItemCount} work items queued on the thread pool";
        int busy = BusyWorkers();
        // Workers blocked for good are no work of the game's or the server's (the test runner holds two, waiting on
        // its own sockets and runs): the floor is the fewest busy seen lately. Work that keeps a worker past
        // FloorAge without a break is taken for such a wait, and game time moves on.
        if (busy <= s_idleWorkers || s_floorSeen.Elapsed > FloorAge)
        {
            s_idleWorkers = busy;
            s_floorSeen.Restart();
        }
        return busy > s_idleWorkers ? $"{busy} pool workers busy (the floor is {s_idleWorkers})" : null;
    }

    private static readonly TimeSpan FloorAge = TimeSpan.FromSeconds(2);
    private static int s_idleWorkers = int.MaxValue;
    private static readonly Stopwatch s_floorSeen = Stopwatch.StartNew();

    private static int BusyWorkers()
    {
        ThreadPool.GetMaxThreads(out int max, out _);
        ThreadPool.GetAvailableThreads(out int available, out _);
        // The test itself may run on a pool thread.
        return max - available - (Thread.CurrentThread.IsThreadPoolThread ? 1 : 0);
    }

    /// <summary>
    /// Runs frames with the game's clock all but stopped while work is under way off the main thread (or until the
    /// condition holds), so that a frame of game time (and of the server's clock) only moves once what the last one
    /// set going has been answered; fails the test when that work is still going after <see cref="Patience"/>.
    /// </summary>
    private static void AwaitIdle(HeadlessHost host, Func<bool> condition, Action? eachFrame)
    {
        if (WhatIsBusy() is not { } busy) return;
        var waited = Stopwatch.StartNew();
        float frame = host.FrameTime;
        host.FrameTime = 1e-5f;
        try
        {
            while (busy is not null && !condition())
            {
                if (waited.Elapsed >= Patience)
                    Assert.Fail($"the sockets and the server were still at work after {Patience.TotalSeconds} s: {busy}");
                // A test that looks at every frame (or plays in it) sees these frames too.
                eachFrame?.Invoke();
                host.Step();
                LetSocketsRun();
                busy = WhatIsBusy();
            }
        }
        finally { host.FrameTime = frame; }
    }

    /// <summary>
    /// Runs frames with the game's clock all but stopped until the condition holds: frames still run (and take the
    /// replies), but a slow machine spends no game time of a countdown while it waits; false when it still does not
    /// hold after <paramref name="patience"/> (<see cref="Patience"/> when none) on the wall clock.
    /// </summary>
    public bool AwaitNetwork(Func<bool> condition, TimeSpan? patience = null) => AwaitNetwork(Host, condition, patience);

    /// <inheritdoc cref="AwaitNetwork(Func{bool}, TimeSpan?)"/>
    public static bool AwaitNetwork(HeadlessHost host, Func<bool> condition, TimeSpan? patience = null)
    {
        var waited = Stopwatch.StartNew();
        var limit = patience ?? Patience;
        float frame = host.FrameTime;
        host.FrameTime = 1e-5f;
        try
        {
            while (!condition())
            {
                if (waited.Elapsed >= limit) return false;
                host.Step();
                LetSocketsRun();
            }
            return true;
        }
        finally { host.FrameTime = frame; }
    }

    /// <summary>
    /// Waits, with the game's clock all but stopped, until what the last frames set going (a connect, a request, a
    /// reply on its way to the main thread) has run its course: after a tap whose answer comes over the network.
    /// </summary>
    public void AwaitNetwork() => Assert.True(AwaitNetwork(static () => !Busy),
        "timed out waiting for the sockets and the server to finish what they were doing");

    /// <summary>
    /// Runs what the sockets handed to the main thread, without a frame (game time stands still), until the condition
    /// holds: for a packet that must be handled within a span of game time, however slow the machine.
    /// </summary>
    public void Deliver(Func<bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > Patience) Assert.Fail("timed out waiting for " + what);
            MainThread.RunPending();
            LetSocketsRun();
        }
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass in frames (the host's clock alone), the sockets running between them.</summary>
    public void Pass(float seconds)
    {
        float end = Time.unscaledTime + seconds;
        Assert.True(RunUntil(Host, () => Time.unscaledTime >= end - 1e-4f, seconds + 2 * Host.FrameTime), $"{seconds} s of game time should pass");
    }

    /// <summary>From now on <see cref="RunUntil(Func{bool}, float, Action?)"/> moves the server's clock with every frame the host ran, taps' frames too.</summary>
    public void KeepServerClockWithHost() => _serverAt = Time.time;

    private void MoveServerClock()
    {
        if (Clock is null) return;
        if (_serverAt is not float at)
        {
            Clock.Advance(TimeSpan.FromSeconds(Host.FrameTime));
            return;
        }
        // The server catches up with every frame the game ran, with the coming one.
        float ahead = Time.time + Host.FrameTime - at;
        if (ahead <= 0) return;
        Clock.Advance(TimeSpan.FromSeconds(ahead));
        _serverAt = at + ahead;
    }

    // The sockets' threads get the processor while the main thread has nothing handed to it.
    private static void LetSocketsRun()
    {
        if (MainThread.Pending == 0) Thread.Sleep(1);
    }

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
        try { Server.StopAsync().GetAwaiter().GetResult(); } catch (ObjectDisposedException) { }
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
