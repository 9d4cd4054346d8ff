using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>
/// Where screens read the build type. A development build until the build descriptor sets its own,
/// so debug hooks work while the game is being made and a release build turns them off. The build
/// info belongs to the program; what the environment switch changed in it lasts one run, so a new
/// run starts from the build's configured type again.
/// </summary>
public static class BuildInfo
{
    private static IBuildInfo s_current = new Configured("DEV", false, false);

    static BuildInfo() => EngineLoop.RunStarted += static () => (s_current as Configured)?.Restore();

    public static IBuildInfo Current
    {
        get => s_current;
        set => s_current = value ?? new Configured("DEV", false, false);
    }

    /// <summary>A build info configured with a type (tests, tools); the environment switch can still move it unless it is a debug build.</summary>
    public static IBuildInfo Of(string buildType, bool isPreview = false, bool debugBuild = false) =>
        new Configured(buildType, isPreview, debugBuild);

    /// <summary>The build type named by <paramref name="name"/> (case-insensitive); null for a name that is none.</summary>
    public static BuildType? Parse(string? name) =>
        Enum.TryParse<BuildType>(name, ignoreCase: true, out var t) && Enum.IsDefined(t) && !int.TryParse(name, out _) ? t : null;

    private sealed class Configured : IBuildInfo
    {
        private readonly string _configuredType;
        private readonly bool _configuredPreview;

        public Configured(string buildType, bool isPreview, bool debugBuild)
        {
            _configuredType = BuildType = buildType;
            _configuredPreview = IsPreview = isPreview;
            IsDebugBuild = debugBuild;
        }

        public string BuildType { get; private set; }

        public bool IsLive => string.Equals(BuildType, nameof(Account.BuildType.LIVE), StringComparison.OrdinalIgnoreCase);

        public bool IsPreview { get; private set; }

        public bool IsDebugBuild { get; }

        public void SetBuildType(BuildType type, bool preview)
        {
            BuildType = type.ToString();
            IsPreview = preview;
        }

        public void Restore()
        {
            BuildType = _configuredType;
            IsPreview = _configuredPreview;
        }
    }
}
