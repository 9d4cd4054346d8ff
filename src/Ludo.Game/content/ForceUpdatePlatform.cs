namespace Ludo.Game.Content;

/// <summary>The update rules of one build type.</summary>
public sealed class ForceUpdatePlatform
{
    /// <summary>The newest app version.</summary>
    public string currentVersion = "";

    /// <summary>Versions below it must update.</summary>
    public string lastUpdateVersion = "";

    /// <summary>An update to <see cref="currentVersion"/> is forced.</summary>
    public bool forceUpdate;

    /// <summary>Localisation key (or plain text) of the optional-update notice.</summary>
    public string config_SkipUpdate_Text = "";

    /// <summary>Localisation key (or plain text) of the forced-update notice.</summary>
    public string config_ForceUpdate_Text = "";
}
