/*
 * Serves environment-switch files to AWSRemoteConfigHandler and checks the build type and preview
 * state they leave behind. Detail, Entry and SwitchFile assemble the JSON from the inside out, and
 * the cases keep placeholders for device and version that the theory fills in just before writing
 * the file. ContentStoreFixture then runs the switch to its answer, and the result is read from
 * the same build object the game uses. A second test covers overlapping callers and a restart.
 */
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Content;

public class EnvironmentSwitchTests
{
    /// <summary>One app-version entry; "{device}" stands for this device's identifier, "{version}" for the app's version.</summary>
    private static string Entry(string version, string status, string deviceList, string defaultSpace, string defaultPreview, string details) =>
        $$"""
        {"Version":"{{version}}","GameStatus":"{{status}}","DeviceList":[{{deviceList}}],
         "Default_BuildSpace":"{{defaultSpace}}","Default_PreviewOrLive":"{{defaultPreview}}","Details":[{{details}}]}
        """;

    /// <summary>
    /// The device ids go in as raw JSON, so callers pass them already quoted and separated by
    /// commas; an empty string gives an empty array. In these templates only double braces are
    /// filled in, which is why "{device}" survives as text.
    /// </summary>
    private static string Detail(string space, string previewOrLive, string deviceIds) =>
        $$"""{"PointToSpace":"{{space}}","PreviewOrLive":"{{previewOrLive}}","DeviceIds":[{{deviceIds}}]}""";

    /// <summary>
    /// With no entries the version list is empty, so no version can match and the file's default
    /// environment applies.
    /// </summary>
    private static string SwitchFile(string defaultSpace, params string[] entries) =>
        $$"""{"DefaultBuildSpace":"{{defaultSpace}}","csvVersion":0,"GameVersions":[{{string.Join(",", entries)}}]}""";

    /// <summary>
    /// Carries its own JSON quotes, because it is pasted straight into an array.
    /// </summary>
    private const string Me = "\"{device}\"";
    private const string Other = "\"0123456789abcdef0123456789abcdef\"";

    /// <summary>name, running build type, its preview state, debug build, the served file (null: the repository's own), answer, resulting type and preview.</summary>
    public static TheoryData<string, string, bool, bool, string?, bool, string, bool> Cases => new()
    {
        { "the repository's file leaves a normal start alone", "DEV", false, false, null, true, "DEV", false },
        { "no entry for this version: the default, live", "LIVE", true, false,
            SwitchFile("QA", Entry("9.9.9", "live", "", "DEV", "preview", "")), true, "QA", false },
        { "the version is compared exactly", "LIVE", false, false,
            SwitchFile("DEV", Entry("1.0", "qa", "", "QA", "live", "")), true, "DEV", false },
        { "running type, device not listed: kept", "LIVE", true, false,
            SwitchFile("DEV", Entry("{version}", "live", Other, "DEV", "live", Detail("QA", "Preview", Me))), true, "LIVE", true },
        { "running type, device listed: its detail", "LIVE", false, false,
            SwitchFile("DEV", Entry("{version}", "live", Me, "DEV", "live", Detail("QA", "Preview", Me))), true, "QA", true },
        { "other type: every device, to its own detail", "LIVE", false, false,
            SwitchFile("DEV", Entry("{version}", "qa", "", "DEV", "live", Detail("STORE_ANDROID", "live", Other + "," + Me))), true, "STORE_Android", false },
        { "other type: a device without a detail takes the entry's default", "LIVE", false, false,
            SwitchFile("DEV", Entry("{version}", "qa", "", "QA", "PREVIEW", Detail("DEV", "live", Other))), true, "QA", true },
        { "names map exactly: Qa is LIVE", "DEV", true, false,
            SwitchFile("DEV", Entry("{version}", "qa", "", "DEV", "live", Detail("Qa", "live", Me))), true, "LIVE", false },
        { "several details list the device: the last decides", "DEV", false, false,
            SwitchFile("DEV", Entry("{version}", "live", "", "DEV", "live", Detail("QA", "preview", Me) + "," + Detail("STORE_IOS", "live", Me))), true, "STORE_iOS", false },
        { "a debug build refuses every switch", "DEV", false, true,
            SwitchFile("LIVE", Entry("{version}", "qa", "", "LIVE", "live", Detail("QA", "preview", Me))), true, "DEV", false },
        { "not JSON: refused, nothing changes", "QA", true, false, "<html>not found</html>", false, "QA", true },
        { "wrong shape: refused", "QA", false, false, """{"DefaultBuildSpace":"LIVE","csvVersion":"two","GameVersions":[]}""", false, "QA", false },
        { "no default environment: refused rather than sending everyone to LIVE", "QA", false, false, "{}", false, "QA", false },
        { "no file on the store: refused", "QA", false, false, "", false, "QA", false },
    };

    /// <summary>
    /// An entry counts only if its version equals the app's. When its status names the running
    /// type, ignoring case, only devices in its DeviceList or in a detail move; any other status
    /// moves every device. With LIVE running and status "qa", a listed device follows its detail,
    /// here to STORE_Android, while an unlisted one takes the entry's default, QA with preview.
    /// "PREVIEW" and "Preview" both turn preview on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_switch_sets_the_build_type_and_preview_state_the_file_names_for_this_version_and_device(
        string name, string buildType, bool preview, bool debugBuild, string? file, bool answer, string expectedType, bool expectedPreview)
    {
        using var f = new ContentStoreFixture(buildType, preview, debugBuild);
        // An empty string removes the file from the store, null leaves the repository's copy in
        // place, and other text is written with its placeholders filled. This must happen before
        // the switch runs, since that is when the file is fetched.
        if (file == "") f.DeleteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile);
        else if (file is not null)
            f.WriteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile,
                file.Replace("{device}", ContentStoreFixture.Device).Replace("{version}", Application.version));

        Assert.Equal(answer, f.RunEnvironmentSwitch());
        // The switch changes this build object in place. For a refused file the expected pair
        // equals the starting one, which proves that nothing was half applied.
        Assert.Equal((expectedType, expectedPreview), (f.Build.BuildType, f.Build.IsPreview));

        // The art folder follows the type the switch left.
        (bool ok, string folder)? art = null;
        // The answer must come within the call, as nothing runs the host in between. Only LIVE
        // leads to the production folder; QA, DEV and the store types share the staging one, even
        // after a refusal.
        AWSRemoteConfigHandler.Instance.DownloadAssetBundleConfigData((ok, folder) => art = (ok, folder));
        Assert.Equal((true, expectedType == "LIVE" ? "production/android/default" : "staging/android/testing"), art);

        // A debug build still answers true while keeping its type, so this log line is what shows
        // that the switch was turned down.
        if (debugBuild) Assert.Contains(f.Host.Log, l => l.text == "CANNOT SET ENVIRONMENT ,ITS DEBUG BUILD");
        Assert.True(answer || f.Host.Log.Any(l => l.type is LogType.Error or LogType.Warning), name + ": a refusal says why");
    }

    [Fact]
    public void Two_callers_at_once_both_hear_back_and_a_new_run_starts_from_the_configured_build_type()
    {
        using var f = new ContentStoreFixture("LIVE");
        f.WriteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile, SwitchFile("QA"));
        var answers = new List<string>();
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(ok => answers.Add("splash " + ok));
        // Asked before the host has run again, so the two requests overlap and neither caller may
        // be dropped.
        AWSRemoteConfigHandler.Instance.DownloadBuildSpaceModifier(ok => answers.Add("reconnection " + ok));
        Assert.True(f.Host.RunUntil(() => answers.Count == 2));
        // Sorted first, so the test demands both answers but not which caller hears first.
        Assert.Equal(new[] { "reconnection True", "splash True" }, answers.Order());
        Assert.Equal("QA", f.Build.BuildType);

        // Restarts the host alone, without the fixture's own start-up or another switch. The
        // store's file still says QA, so LIVE shows that the switched type does not outlast the
        // run.
        f.Host.Restart();
        Assert.Equal("LIVE", f.Build.BuildType);
    }
}
