using Ludo.Server.Accounts;
using Ludo.Server.Events;

namespace Ludo.Server;

/// <summary>How a server is started.</summary>
public sealed class LudoServerOptions
{
    /// <summary>Folder of the SQLite file; created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>Folder served under /content/.</summary>
    public required string ContentDir { get; init; }

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:0" (port 0: a free port is chosen).</summary>
    public string[] Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>Host name put into match descriptors; null: the host of the first bound address.</summary>
    public string? PublicHost { get; init; }

    /// <summary>
    /// Largest message accepted on the backend socket, in bytes; a larger one is refused with an error.
    /// The real-time socket keeps to <c>KeyedCodec.MaxMessageBytes</c>, the limit that the game applies too.
    /// </summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Handlers added to those found in this assembly (tests use it).</summary>
    public IReadOnlyList<ILogEventHandler>? ExtraLogEventHandlers { get; init; }

    /// <summary>Checks social-network access tokens; null: no social login is accepted.</summary>
    public ISocialTokenValidator? SocialTokenValidator { get; init; }

    /// <summary>Print request and start-up logs to the console.</summary>
    public bool ConsoleLogging { get; init; } = true;

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM (the stand-alone program). A server inside another program leaves
    /// the signals to that program, which quits in its own order and stops the server last.
    /// </summary>
    public bool HandleSignals { get; init; }

    /// <summary>The clock the server reads; tests give a fake one to run time-outs in no time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>What finishing the board tutorial pays, once per player.</summary>
    public int TutorialRewardCoins { get; init; } = 500;

    /// <summary>Gems paid with <see cref="TutorialRewardCoins"/>.</summary>
    public int TutorialRewardGems { get; init; } = 5;
}
