namespace Ludo.Game.Content;

/// <summary>Maintenance per build type: DEV, QA, and LIVE for LIVE and both store builds.</summary>
public sealed class MaintenanceData
{
    public MaintenancePlatform? MT_QA;
    public MaintenancePlatform? MT_DEV;
    public MaintenancePlatform? MT_LIVE;
}
