/*
 * Checks how the game decides, from a downloaded JSON file, whether the player must update, may
 * update or is held by a maintenance notice, and which popup follows. Rules, Maintenance and File
 * build that JSON with defaults that differ per build type, and a test overrides the entry it
 * cares about, puts the file on the fixture's store and starts a download. It then reads the
 * answers from the handler, or advances the headless host until a popup is up and taps its buttons
 * or presses back. The handler, PopUpManager and BackButtonHandler are shared instances, so the
 * fixture or host is created before they are used.
 */
using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Tests.Content;

public class ForceUpdateTests
{
    /// <summary>
    /// Builds one update entry. The doubled dollar sign lets single braces stand as JSON while
    /// double braces insert values; the bool is spelled out because C# would print "True", which
    /// JSON does not accept.
    /// </summary>
    private static string Rules(string current, string last, bool force) =>
        $$"""
        {"currentVersion":"{{current}}","lastUpdateVersion":"{{last}}","forceUpdate":{{(force ? "true" : "false")}},
         "config_SkipUpdate_Text":"key_soft_update_msg","config_ForceUpdate_Text":"key_force_update_msg"}
        """;

    /// <summary>
    /// The notice goes into the JSON unescaped, so it must hold no quote or backslash. It may be a
    /// translation key or plain text.
    /// </summary>
    private static string Maintenance(string notice, bool on) =>
        $$"""{"config_System_Maintenance":"{{notice}}","ActiveMaintanence":{{(on ? "true" : "false")}}}""";

    /// <summary>A file whose three build entries differ: DEV must update, QA may, LIVE is current but under maintenance.</summary>
    private static string File(string deviceList = "", string dev = "", string qa = "", string live = "", string devMaintenance = "",
        string qaMaintenance = "", string liveMaintenance = "") =>
        "{\"DeviceList\":[" + deviceList + "]," +
        "\"config_ForceUpdate\":{\"FU_DEV\":" + Or(dev, Rules("1.0.1", "1.0.0", true)) +
        ",\"FU_QA\":" + Or(qa, Rules("1.0.1", "1.0.0", false)) + ",\"FU_LIVE\":" + Or(live, Rules("1.0.0", "0.9", false)) + "}," +
        "\"config_Maintenance\":{\"MT_DEV\":" + Or(devMaintenance, Maintenance("key_system_maintenance_msg", false)) +
        ",\"MT_QA\":" + Or(qaMaintenance, Maintenance("Back at noon", true)) +
        ",\"MT_LIVE\":" + Or(liveMaintenance, Maintenance("key_system_maintenance_msg", true)) + "}}";

    /// <summary>
    /// An empty argument means "take the default", so File cannot be used to write an empty entry.
    /// </summary>
    private static string Or(string given, string otherwise) => given.Length > 0 ? given : otherwise;

    private const string Forced = "A new version of Ludo is available. Please update to keep playing.";
    private const string Soft = "A new version of Ludo is available. Update now to get the latest features.";
    /// <summary>
    /// The expected translation of key_system_maintenance_msg; a test that sees this text knows the
    /// key was looked up and not shown raw.
    /// </summary>
    private const string Down = "We are improving the game. Please come back in a little while.";

    /// <summary>build type, device exempt, status, maintenance notice.</summary>
    public static TheoryData<string, bool, EforceUpdateStatus, string> Decisions => new()
    {
        { "DEV", false, EforceUpdateStatus.ForceUpdate, "" },
        { "QA", false, EforceUpdateStatus.SoftUpdate, "Back at noon" },
        { "LIVE", false, EforceUpdateStatus.None, Down },
        { "STORE_Android", false, EforceUpdateStatus.None, Down },
        { "STORE_iOS", false, EforceUpdateStatus.None, Down },
        { "DEV", true, EforceUpdateStatus.None, "" },
        { "LIVE", true, EforceUpdateStatus.None, "" },
    };

    /// <summary>
    /// File has no entry for the store builds, so their rows expect the LIVE answers. The Down text
    /// can come from MT_LIVE alone here, because MT_DEV holds the same key but is switched off. The
    /// DEV and QA rows hold while Application.version is at least 1.0.0 and below 1.0.1; from 1.0.1
    /// on, the default rules would ask them for no update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Decisions))]
    public void Each_build_type_reads_its_own_entry_and_a_listed_device_is_exempt(string buildType, bool exempt,
        EforceUpdateStatus status, string maintenance)
    {
        using var f = new ContentStoreFixture(buildType);
        // The case without exemption still lists a device, a foreign one, so the test shows that
        // the id must match and that a filled list alone exempts nobody.
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(deviceList: exempt ? $"\"{ContentStoreFixture.Device}\"" : "\"someone-else\""));
        f.DownloadForceUpdate();

        var h = ForceUpdateAndMaintenanceHandler.Instance;
        Assert.True(h.IsDataDownloaded);
        Assert.Equal(status, h.GetForceUpdateStatus());
        Assert.Equal(maintenance, h.GetSystemUpdateMessage());
        if (exempt)
        {
            // For an exempt device the handler holds the app's own version as both newest and last
            // allowed, with forcing off, which leaves the version comparison nothing to ask for.
            Assert.Equal((Application.version, Application.version, false), (h.CurrVersionValue, h.LastForceUpdateVersion, h.isForceUpdateEnabled));
        }
        else
        {
            // Notices are translated from their keys; a text that is no key stands as it is.
            Assert.Equal((Forced, Soft), (h.GetForceUpdateMessage(), h.GetSkipUpdateMessage()));
        }
        // This holds even for the DEV row, whose status is ForceUpdate: the default download fills
        // in the answers, and showing popups takes one of the validating download types.
        Assert.False(PopUpManager.Instance!.IsPopupActive(), "a plain download shows nothing");
    }

    [Theory]
    [InlineData("DEV")]
    [InlineData("QA")]
    [InlineData("LIVE")]
    [InlineData("STORE_Android")]
    public void The_repository_file_asks_no_update_and_no_maintenance(string buildType)
    {
        using var f = new ContentStoreFixture(buildType);
        // No store file is written first, so this reads the one the fixture already serves.
        // Validating everything would turn a demanded update or an active notice into a popup, and
        // the steps after it give that popup time to appear.
        f.DownloadForceUpdate(EDownloadType.DownloadAndValidateAll);
        f.Host.Step(3);
        var h = ForceUpdateAndMaintenanceHandler.Instance;
        Assert.True(h.IsDataDownloaded);
        Assert.Equal(EforceUpdateStatus.None, h.GetForceUpdateStatus());
        Assert.Equal("", h.GetSystemUpdateMessage());
        Assert.False(PopUpManager.Instance!.IsPopupActive());
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>app version, last version allowed without updating, newest version, forced, status.</summary>
    [Theory]
    [InlineData("1.0.5", "1.0.6", "1.0.7", false, EforceUpdateStatus.ForceUpdateOldUser)]
    [InlineData("1.0.5", "1.0.6", "1.0.5", false, EforceUpdateStatus.ForceUpdateOldUser)]
    [InlineData("1.0.5", "1.0.0", "1.0.7", false, EforceUpdateStatus.SoftUpdate)]
    [InlineData("1.0.5", "1.0.0", "1.0.7", true, EforceUpdateStatus.ForceUpdate)]
    [InlineData("1.0.7", "1.0.0", "1.0.7", true, EforceUpdateStatus.None)]
    [InlineData("1.0.10", "1.0.0", "1.0.9", true, EforceUpdateStatus.None)]
    [InlineData("1.0", "1.0", "1.0.0", false, EforceUpdateStatus.SoftUpdate)]
    [InlineData("1.0.0.1", "1.0.0", "1.0.0.2", true, EforceUpdateStatus.ForceUpdate)]
    [InlineData("1.0.5", "1.0.6", "2", true, EforceUpdateStatus.None)]
    [InlineData("1.0.5", "1.0.6", "1.0.x", true, EforceUpdateStatus.None)]
    [InlineData("1.0.5", "1.0.6.7.8", "1.0.7", true, EforceUpdateStatus.None)]
    [InlineData("1.0.5", "", "1.0.7", true, EforceUpdateStatus.None)]
    [InlineData("1.0.5", "-1.0", "1.0.7", true, EforceUpdateStatus.None)]
    public void Versions_compare_part_by_part(string app, string last, string current, bool forced, EforceUpdateStatus status)
    {
        using var host = HeadlessHost.Start();
        // Application.version is static, so the override must end with the test. Using
        // declarations are disposed in reverse order, which restores the version before the host
        // shuts down.
        using var version = ServiceOverride.Of(() => Application.version, app);
        var h = ForceUpdateAndMaintenanceHandler.Instance;
        // The values are set by hand with no download, so the result rests on the comparison
        // alone.
        h.LastForceUpdateVersion = last;
        h.CurrVersionValue = current;
        h.isForceUpdateEnabled = forced;
        // The last allowed version is checked first: 1.0.5 is below 1.0.6, so it is
        // ForceUpdateOldUser even when the newest version is 1.0.5 too. Parts compare as numbers,
        // so 1.0.10 is newer than 1.0.9. A missing part ranks below zero, so 1.0 is older than
        // 1.0.0 and gets SoftUpdate. If either configured version cannot be read ("2", "1.0.x",
        // five parts, empty, negative), the answer is None, even where 1.0.5 against 1.0.6 would
        // otherwise have forced an update.
        Assert.Equal(status, h.GetForceUpdateStatus());
    }

    [Fact]
    public void A_forced_update_offers_only_the_store_page_and_stays_open_its_back_key_action_popped_once()
    {
        using var f = new ContentStoreFixture("DEV");
        // Maintenance is on as well, so the assertions on the first popup also show that the
        // update comes before the notice.
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(devMaintenance: Maintenance("key_system_maintenance_msg", true)));
        var back = BackButtonHandler.Instance;
        // The screen under the popup has its own back-key action, which must survive the update taps.
        back.AddBackbuttonEvent(() => { });
        // Counted after the screen's own action is added, so the popup's action makes it before +
        // 1.
        int before = back.BackButtonCount;

        f.DownloadForceUpdate(EDownloadType.DownloadAndValidateAll);
        f.Host.Advance(0.5f);
        var popups = PopUpManager.Instance!;
        var update = popups.currentPopup!;
        Assert.Equal(("Update !!!", Forced), (update.titleText!.text, update.messageText!.text));
        // Button 1 is the update button; with the other two hidden there is no way to skip.
        Assert.Equal((true, false, false), (update.button1!.activeSelf, update.button2!.activeSelf, update.button3!.activeSelf));
        Assert.Equal(before + 1, back.BackButtonCount);

        // Update taps open the store page and leave the popup up; only the first pops the back-key action.
        f.Tap(update.button1);
        f.Tap(update.button1);
        // Trimming the slash gives the same address whether or not BaseUrl ends in one.
        var page = ContentStoreSettings.BaseUrl.TrimEnd('/') + "/store/details.html?id=" + Application.identifier;
        Assert.Equal(new[] { page, page }, f.Host.OpenedUrls);
        Assert.True(update.gameObject.activeSelf);
        // Popping on each tap would give before - 1 here and take away the action of the screen
        // underneath.
        Assert.Equal(before, back.BackButtonCount);
    }

    /// <summary>
    /// Walks the chain of two gates: the first back press closes the update popup and brings up
    /// maintenance, the second quits the game.
    /// </summary>
    [Fact]
    public void The_back_key_on_a_forced_update_closes_it_and_opens_the_maintenance_gate()
    {
        using var f = new ContentStoreFixture("DEV");
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(devMaintenance: Maintenance("key_system_maintenance_msg", true)));
        int before = BackButtonHandler.Instance.BackButtonCount;
        f.DownloadForceUpdate(EDownloadType.DownloadAndValidateAll);
        f.Host.Advance(0.5f);
        var popups = PopUpManager.Instance!;
        Assert.Equal(Forced, popups.currentPopup!.messageText!.text);

        f.Host.PressBack();
        f.Host.Advance(0.5f);
        // The update popup is closed; the maintenance popup (which may reuse its view) is the only one open.
        Assert.Single(popups.activePopupList);
        // Read again from the manager, since the popup on show is now a different one from the
        // update asked about above.
        var maintenance = popups.currentPopup!;
        Assert.Equal(("Under Maintenance", Down), (maintenance.titleText!.text, maintenance.messageText!.text));
        Assert.Equal("Quit", maintenance.button1Text!.text);
        Assert.False(maintenance.button2!.activeSelf || maintenance.button3!.activeSelf);
        // The update popup's action is gone and the maintenance popup has added its own, so the
        // net count is one, not two.
        Assert.Equal(before + 1, BackButtonHandler.Instance.BackButtonCount);
        // The first press was used up by the update popup; quitting needs a second press, on the
        // maintenance popup.
        Assert.False(EngineLoop.QuitRequested);

        f.Host.PressBack();
        Assert.True(EngineLoop.QuitRequested);
        Assert.Equal(before, BackButtonHandler.Instance.BackButtonCount);
        Assert.Empty(f.Host.OpenedUrls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_soft_update_can_be_skipped_and_maintenance_follows_only_when_on(bool maintenanceOn)
    {
        using var f = new ContentStoreFixture("QA");
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File(qaMaintenance: Maintenance("Back at noon", maintenanceOn)));
        int before = BackButtonHandler.Instance.BackButtonCount;
        f.DownloadForceUpdate(EDownloadType.DownloadAndValidateAll);
        f.Host.Advance(0.5f);
        var popups = PopUpManager.Instance!;
        var soft = popups.currentPopup!;
        Assert.Equal(Soft, soft.messageText!.text);
        // A soft update uses buttons 2 and 3, unlike the forced one, which uses button 1.
        Assert.Equal(("Update", "Skip"), (soft.button2Text!.text, soft.button3Text!.text));

        f.Tap(soft.button3!);
        f.Host.Advance(0.5f);
        Assert.Equal(maintenanceOn ? 1 : 0, popups.activePopupList.Count);
        if (maintenanceOn) Assert.Equal("Back at noon", popups.currentPopup!.messageText!.text);
        // The skipped popup must take its back-key action with it; one more than before is right
        // only while the maintenance popup is open.
        Assert.Equal(before + (maintenanceOn ? 1 : 0), BackButtonHandler.Instance.BackButtonCount);
        Assert.False(EngineLoop.QuitRequested);
    }

    [Fact]
    public void A_validating_download_that_fails_waits_before_it_tries_again_until_a_file_arrives()
    {
        using var f = new ContentStoreFixture("DEV");
        // With no file on the store the attempts fail, which is what starts the wait for a retry.
        f.DeleteStoreFile(ForceUpdateAndMaintenanceHandler.FileName);
        var h = ForceUpdateAndMaintenanceHandler.Instance;
        int calls = 0;
        h.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.OnlyValidate, () => calls++);
        // The callback runs once per finished round of attempts, failed ones included, so calls
        // counts rounds.
        Assert.True(f.Host.RunUntil(() => calls == 1));

        // Repeated checks meanwhile start no second round of attempts.
        h.CheckForceUpdateAndMaintenence();
        // Stops half a second short of the delay. The file is still missing, so a round started by
        // the extra check would have failed and raised calls to 2.
        f.Host.Advance(ForceUpdateAndMaintenanceHandler.RetryDelaySeconds - 0.5f);
        Assert.Equal(1, calls);
        Assert.False(h.IsDataDownloaded);

        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File());
        // Together with the wait above this goes half a second past the delay, so the retry finds
        // the file just written.
        f.Host.Advance(1f);
        Assert.True(f.Host.RunUntil(() => calls == 2 && PopUpManager.Instance!.IsPopupActive()));
        Assert.True(h.IsDataDownloaded);
        Assert.Equal(Forced, PopUpManager.Instance!.currentPopup!.messageText!.text);
        // Two more full delays pass without another callback: success ends the retrying.
        f.Host.Advance(2 * ForceUpdateAndMaintenanceHandler.RetryDelaySeconds);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Checks_that_use_the_data_at_hand_show_nothing_before_a_download_and_a_later_file_replaces_the_answers()
    {
        using var f = new ContentStoreFixture("LIVE");
        var h = ForceUpdateAndMaintenanceHandler.Instance;
        int calls = 0;
        // These two types judge the data already held and fetch nothing, so before the first
        // download they neither show a popup nor call back.
        h.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.DownloadAndValidateOnlyMaintenance, () => calls++);
        h.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.DownloadAndValidateOnlyForceUpdate, () => calls++);
        f.Host.Advance(1f);
        Assert.False(PopUpManager.Instance!.IsPopupActive());
        Assert.Equal(0, calls);

        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, File());
        f.DownloadForceUpdate();
        h.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.DownloadAndValidateOnlyMaintenance, null);
        // Asked twice on purpose: the second request must not stack another notice on the one that
        // is open, which Assert.Single checks below.
        h.DownLoadForceUpdateAndMaintenanceConfig(EDownloadType.DownloadAndValidateOnlyMaintenance, null);
        f.Host.Advance(0.5f);
        Assert.Equal(Down, PopUpManager.Instance.currentPopup!.messageText!.text);
        Assert.Single(PopUpManager.Instance.activePopupList);

        // An unreadable file later keeps the answers of the last good one.
        f.WriteStoreFile(ForceUpdateAndMaintenanceHandler.FileName, "{\"DeviceList\":[]}");
        // The file is valid JSON but lacks both config sections, so it is rejected as a whole and
        // the error is logged.
        f.DownloadForceUpdate();
        Assert.Equal(Down, h.GetSystemUpdateMessage());
        Assert.Contains(f.Host.Errors, e => e.Contains("DownloadForceUpdateAndMaintenance CONFIG FAILED!!!"));
    }

    /// <summary>
    /// Null stands for a preference that was not set, which lets the player through. The limit is
    /// inclusive: a required 5 passes, 5.5 does not.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(5f, true)]
    [InlineData(5.5f, false)]
    public void The_older_gate_passes_up_to_its_own_content_version(float? required, bool passes)
    {
        using var host = HeadlessHost.Start();
        if (required is { } r) PlayerPrefs.SetFloat(ForceUpdateCheck.RequiredVersionKey, r);
        var gate = new GameObject("ContentSync").AddComponent<ForceUpdateCheck>();
        Assert.Equal(passes, gate.CheckVersion());
        // Runs a frame so that the component's own start-up code also gets the chance to log an
        // error.
        host.Step();
        Assert.Empty(host.Errors);
    }
}
