using System.Globalization;

namespace Ludo.Game.Content.Versioned;

/// <summary>One row of a versioned bundle manifest: the bundle's name (its file under the folder address) and version.</summary>
[Serializable]
public class Bundle
{
    public string Name = "";
    public int Version = -1;

    /// <summary>Kept and copied; nothing acts on it.</summary>
    public int DownloadOnDemand = -1;

    public Bundle Copy() => new() { Name = Name, Version = Version, DownloadOnDemand = DownloadOnDemand };

    public override string ToString() =>
        "{" + "\nName: " + Name + "\nVersion: " + Version.ToString(CultureInfo.InvariantCulture)
        + "\nDownloadOnDemand: " + DownloadOnDemand.ToString(CultureInfo.InvariantCulture) + "\n}";
}
