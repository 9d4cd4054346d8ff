using System.Runtime.InteropServices;
using System.Text;
using Ludo.Engine;

namespace Ludo.Game.Platform.Device;

/// <summary>
/// What the ad-network choice asks of the device: its memory in megabytes and its system version text.
/// The text has the phone form the ad code reads ("Android OS 9 / API-28 (build details)"), here built
/// from this machine's real system version, so the same parsing serves both.
/// </summary>
public sealed class DeviceProfile
{
    public DeviceProfile(int memoryMB, string operatingSystem)
    {
        MemoryMB = memoryMB;
        OperatingSystem = operatingSystem ?? "";
    }

    /// <summary>The device's memory in megabytes.</summary>
    public int MemoryMB { get; }

    /// <summary>The system's description, in the form "NAME OS major.minor.patch / API-major (details)".</summary>
    public string OperatingSystem { get; }

    /// <summary>The profile the game reads; a test puts a device of its own here.</summary>
    public static DeviceProfile Current { get; set; } = FromMachine();

    /// <summary>This machine: its memory and its system's version.</summary>
    public static DeviceProfile FromMachine() =>
        new(SystemInfo.systemMemorySize, Describe(SystemName(), Environment.OSVersion.Version, RuntimeInformation.OSDescription));

    /// <summary>The phone-form text of a system version; the details lose any "/", "(" or ")" so they cannot spill into the version.</summary>
    public static string Describe(string systemName, Version version, string details)
    {
        var clean = new StringBuilder(details.Length);
        foreach (char c in details)
            if (c is not ('/' or '(' or ')')) clean.Append(c);
        int build = Math.Max(version.Build, 0);
        return $"{systemName} OS {version.Major}.{version.Minor}.{build} / API-{version.Major} ({clean.ToString().Trim()})";
    }

    private static string SystemName() =>
        System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : "Desktop";
}
