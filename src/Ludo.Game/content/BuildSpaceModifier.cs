namespace Ludo.Game.Content;

/// <summary>
/// The environment-switch file "BuildSpaceModifierAndroid.json" of the content store: which backend
/// environment each app version uses, and the version of the localisation table on the store.
/// </summary>
public sealed class BuildSpaceModifier
{
    /// <summary>Environment of an app version that has no entry.</summary>
    public string DefaultBuildSpace = "";

    /// <summary>Version number of "LudoLocalization_test.csv" on the store.</summary>
    public int csvVersion;

    public List<VersionDetails> GameVersions = new();
}
