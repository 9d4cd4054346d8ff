/*
 * Reads the files the content store serves with the same parsers the game uses, and checks the
 * store's localization table against the built-in one. The notice keys named by the update file
 * are then looked up in both tables for each language, so that no update or maintenance popup
 * lacks its text.
 */
using Ludo.Engine;
using Ludo.Game.Content;

namespace Ludo.Game.Tests.Content;

public class StoreFilesTests
{
    [Fact]
    public void The_store_serves_a_readable_switch_update_file_and_a_table_with_every_key_in_every_language()
    {
        using var f = new ContentStoreFixture();
        using var http = new HttpClient();
        string Get(string url) => http.GetStringAsync(url).GetAwaiter().GetResult();

        var switchFile = AWSRemoteConfigHandler.Read(Get(AWSRemoteConfigHandler.BuildSpaceModifierUrl));
        Assert.NotNull(switchFile);
        var update = ForceUpdateAndMaintenanceHandler.Read(Get(ForceUpdateAndMaintenanceHandler.FileUrl));
        Assert.NotNull(update);
        var table = LocalizationTable.Parse(Get(AWSRemoteConfigHandler.LocalizationUrl), AWSRemoteConfigHandler.LocalizationFile);
        Assert.NotNull(table);

        var builtIn = LocalizationTable.Parse(File.ReadAllText(Path.Combine(Application.streamingAssetsPath, LocalizationManager.FileName)), "built-in")!;
        // Codes must match in order too, because the loop below uses one language index for both
        // tables.
        Assert.Equal(builtIn.Languages.Select(l => l.Code), table.Languages.Select(l => l.Code));
        // One-way check: the store's table may have additional terms, but may not lack a built-in
        // one.
        Assert.Empty(builtIn.Terms.Except(table.Terms));

        // Every notice the update file names is a key of both tables, in every language.
        var rules = new[] { update.config_ForceUpdate!.FU_DEV, update.config_ForceUpdate.FU_QA, update.config_ForceUpdate.FU_LIVE };
        // Three update rules give two keys each, the maintenance entries three and the fixed list
        // four: 13 keys before duplicates are dropped.
        var notices = rules.SelectMany(r => new[] { r!.config_ForceUpdate_Text, r.config_SkipUpdate_Text })
            .Concat(new[] { update.config_Maintenance!.MT_DEV, update.config_Maintenance.MT_QA, update.config_Maintenance.MT_LIVE }
                .Select(m => m!.config_System_Maintenance))
            .Concat(new[] { "key_update", "key_skip", "key_quit", "key_maintenance_header" })
            .Distinct();
        foreach (var key in notices)
            for (int i = 0; i < table.Languages.Count; i++)
            {
                Assert.False(string.IsNullOrEmpty(table.Get(key, i)), $"{key} in {table.Languages[i].Name}");
                Assert.False(string.IsNullOrEmpty(builtIn.Get(key, i)), $"{key} in the built-in {table.Languages[i].Name}");
            }
        Assert.Empty(f.Host.Errors);
    }
}
