namespace Ludo.Game.Content;

/// <summary>Maintenance of one build type.</summary>
public sealed class MaintenancePlatform
{
    /// <summary>Localisation key (or plain text) of the maintenance notice.</summary>
    public string config_System_Maintenance = "";

    public bool ActiveMaintanence;
}
