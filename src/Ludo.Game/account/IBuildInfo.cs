namespace Ludo.Game.Account;

/// <summary>What the client knows of its own build: the build type ("DEV", "QA", "LIVE", ...).</summary>
public interface IBuildInfo
{
    string BuildType { get; }

    /// <summary>True for the build that players get; debug hooks stay off in it.</summary>
    bool IsLive { get; }
}
