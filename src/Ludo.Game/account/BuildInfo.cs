namespace Ludo.Game.Account;

/// <summary>
/// Where screens read the build type. A development build until the build descriptor sets its own,
/// so debug hooks work while the game is being made and a release build turns them off.
/// </summary>
public static class BuildInfo
{
    private static IBuildInfo s_current = new Fixed("DEV");

    public static IBuildInfo Current
    {
        get => s_current;
        set => s_current = value ?? new Fixed("DEV");
    }

    /// <summary>A build info of a fixed type (tests, tools).</summary>
    public static IBuildInfo Of(string buildType) => new Fixed(buildType);

    private sealed class Fixed(string buildType) : IBuildInfo
    {
        public string BuildType { get; } = buildType;

        public bool IsLive => string.Equals(BuildType, "LIVE", StringComparison.OrdinalIgnoreCase);
    }
}
