namespace Ludo.Game.Account;

/// <summary>
/// What the client knows of its own build: the build type ("DEV", "QA", "LIVE", "STORE_iOS",
/// "STORE_Android"), whether the backend's preview service is used, and whether it is a debug build,
/// which the remote environment switch must leave alone.
/// </summary>
public interface IBuildInfo
{
    /// <summary>The build type's name, as <see cref="Account.BuildType"/> spells it.</summary>
    string BuildType { get; }

    /// <summary>True for the build that players get; debug hooks stay off in it.</summary>
    bool IsLive { get; }

    /// <summary>True when the backend's preview service is used.</summary>
    bool IsPreview { get; }

    /// <summary>True when the build's environment is fixed: the remote environment switch may not change it.</summary>
    bool IsDebugBuild { get; }

    /// <summary>Moves the build to another type and preview state (the remote environment switch).</summary>
    void SetBuildType(BuildType type, bool isPreview);
}
