namespace Ludo.Game.Content;

/// <summary>The environment of some devices, within one app version's entry.</summary>
public sealed class Details_1
{
    public string PointToSpace = "";

    /// <summary>"preview" (any case) for the backend's preview service.</summary>
    public string PreviewOrLive = "";

    public List<string> DeviceIds = new();
}
