/*
 * Checks when the game replaces its translation table and when it keeps the one it has. The
 * environment-switch file on the store names a csvVersion, which is compared with the number kept
 * in PlayerPrefs. A new version has the CSV fetched, checked, saved to the persistent folder and
 * put to use, and its number is stored. Switch and Table produce the two store files, and Update
 * and Downloaded show which table is in memory and on disk. A refused table must leave memory,
 * disk and stored number as they were.
 */
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Content;

public class LocalizationRefreshTests
{
    /// <summary>
    /// The single entry carries the running app's version, so it applies to this build, and
    /// csvVersion is the one thing a test varies.
    /// </summary>
    private static string Switch(int csvVersion) =>
        $$"""
        {"DefaultBuildSpace":"DEV","csvVersion":{{csvVersion}},"GameVersions":[
          {"Version":"{{Application.version}}","GameStatus":"DEV","DeviceList":[],"Default_BuildSpace":"DEV","Default_PreviewOrLive":"live","Details":[]}]}
        """;

    /// <summary>
    /// The text goes into the CSV unquoted, so it must not contain a comma, quote or line break.
    /// </summary>
    private static string Table(string update) => $"Key,English,Arabic,Hindi\nkey_update,{update},تحديث,अपडेट करें\nkey_skip,Skip,تخطٍّ,आगे बढ़ें\n";

    private static string Downloaded => Path.Combine(Application.persistentDataPath, LocalizationManager.FileName);

    private static string? Update => LocalizationManager.GetTranslation("key_update");

    [Fact]
    public void A_newer_table_is_imported_shown_kept_for_the_next_start_and_not_downloaded_again()
    {
        using var f = new ContentStoreFixture();
        Assert.Equal("Update", Update);
        int relocalized = 0;
        // A named local function lets the same handler be removed again. The event is static, so
        // without the removal in finally it would go on counting after this test.
        void Relocalized() => relocalized++;
        LocalizationManager.LanguageChanged += Relocalized;
        try
        {
            f.WriteStoreFile(AWSRemoteConfigHandler.LocalizationFile, Table("Update now"));
            f.WriteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile, Switch(2));
            Assert.True(f.RunEnvironmentSwitchAndLocalization());
        }
        finally
        {
            LocalizationManager.LanguageChanged -= Relocalized;
        }
        Assert.Equal("Update now", Update);
        Assert.True(relocalized > 0, "texts on screen look themselves up again");
        // The number is stored along with the table; the second half of the test depends on it to
        // prevent another fetch.
        Assert.Equal(2, PlayerPrefs.GetInt(AWSRemoteConfigHandler.CsvVersionKey));
        Assert.Equal(Table("Update now"), File.ReadAllText(Downloaded));

        // Next start: the kept table is the one read, and the same version on the store is not fetched again.
        f.Restart();
        Assert.True(LocalizationManager.LoadFromFiles());
        Assert.Equal("Update now", Update);
        // The store now has different text under the same version 2, so a needless download would
        // show as a changed translation.
        f.WriteStoreFile(AWSRemoteConfigHandler.LocalizationFile, Table("Changed without a new version"));
        Assert.True(f.RunEnvironmentSwitchAndLocalization());
        Assert.Equal("Update now", Update);
        Assert.Equal(2, PlayerPrefs.GetInt(AWSRemoteConfigHandler.CsvVersionKey));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_same_version_starts_no_download()
    {
        using var f = new ContentStoreFixture();
        // The stored number equals the one on the store, so the switch is read and the table is
        // left alone. The differing text would give away a fetch.
        PlayerPrefs.SetInt(AWSRemoteConfigHandler.CsvVersionKey, 3);
        f.WriteStoreFile(AWSRemoteConfigHandler.LocalizationFile, Table("Not this one"));
        f.WriteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile, Switch(3));

        Assert.True(f.RunEnvironmentSwitch());
        Assert.False(AWSRemoteConfigHandler.Instance.IsLocalizationDownloading);
        f.Host.Step(5);
        Assert.Equal("Update", Update);
        Assert.False(File.Exists(Downloaded));
        Assert.DoesNotContain(f.Host.Log, l => l.text.Contains("LOAD CSV CALLED"));
    }

    /// <summary>
    /// Each row is a name for the failure message and the body to serve; null means that the file
    /// is taken off the store.
    /// </summary>
    public static TheoryData<string, string?> BadBodies => new()
    {
        { "empty body", "" },
        { "blank lines", "\n\n  \n" },
        { "no header row", "key_update,Broken,x,y\nkey_skip,Skip,x,y\n" },
        { "no language column", "Key\nkey_update\n" },
        { "not on the store", null },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void A_bad_table_is_refused_and_the_table_in_use_its_file_and_its_version_stay(string name, string? body)
    {
        using var f = new ContentStoreFixture();
        // An earlier start downloaded version 1.
        File.WriteAllText(Downloaded, Table("Update v1"));
        PlayerPrefs.SetInt(AWSRemoteConfigHandler.CsvVersionKey, 1);
        // Version 1 has to be in use, not just on disk, or the check for "Update v1" after the
        // refusal would find the built-in text.
        Assert.True(LocalizationManager.LoadFromFiles());
        if (body is null) f.DeleteStoreFile(AWSRemoteConfigHandler.LocalizationFile);
        else f.WriteStoreFile(AWSRemoteConfigHandler.LocalizationFile, body);
        f.WriteStoreFile(AWSRemoteConfigHandler.BuildSpaceModifierFile, Switch(2));

        // A refused table does not make the run fail, so success here says nothing about the
        // table; the checks below do.
        Assert.True(f.RunEnvironmentSwitchAndLocalization(), "the environment switch itself was read");
        Assert.Equal("Update v1", Update);
        Assert.Equal(Table("Update v1"), File.ReadAllText(Downloaded));
        // Keeping the old number means that version 2 still counts as new and can be tried again
        // later.
        Assert.Equal(1, PlayerPrefs.GetInt(AWSRemoteConfigHandler.CsvVersionKey));
        // No half-finished download may stay beside the real file.
        Assert.False(File.Exists(Downloaded + ".tmp"));
        // A missing file is logged as a warning about the download, while a body that arrived and
        // was unusable is logged as an error.
        Assert.True(body is null ? f.Host.Log.Any(l => l.type == LogType.Warning && l.text.Contains("could not be downloaded"))
            : f.Host.Errors.Any(e => e.Contains("was refused")), name + ": the refusal is logged");
    }
}
