namespace Ludo.Game.Content;

/// <summary>One app version's entry of the environment switch.</summary>
public sealed class VersionDetails
{
    /// <summary>The app version it is for, compared exactly with the app's version text.</summary>
    public string Version = "";

    /// <summary>A build type name, compared without regard to case; when it names the running build type only <see cref="DeviceList"/> is switched.</summary>
    public string GameStatus = "";

    public List<string> DeviceList = new();

    /// <summary>Environment of a switched device that has no detail of its own.</summary>
    public string Default_BuildSpace = "";

    /// <summary>"preview" (any case) for the backend's preview service.</summary>
    public string Default_PreviewOrLive = "";

    public List<Details_1> Details = new();
}
