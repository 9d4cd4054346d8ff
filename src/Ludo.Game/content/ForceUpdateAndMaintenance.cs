namespace Ludo.Game.Content;

/// <summary>The force-update and maintenance file "ForceUpdateAndMaintenanceAndroid.json" of the content store.</summary>
public sealed class ForceUpdateAndMaintenance
{
    /// <summary>Devices exempt from updates and maintenance.</summary>
    public List<string> DeviceList = new();

    public ForceUpdateData? config_ForceUpdate;

    public MaintenanceData? config_Maintenance;
}
