/*
 * Checks how `SystemInfo.deviceUniqueIdentifier` behaves against its file in the data folder: made
 * once, stored, and read back after a restart. Each test starts its own host, puts the file or its
 * writing into one state, then reads the id; `host.Restart()` stands between two runs over the
 * same folder. Failures have to show up in `host.Errors` while the caller still gets a
 * 32-character id.
 */
using Ludo.Engine;

namespace Ludo.Engine.Tests;

/// <summary>The device id that the server knows this device by, kept in the data folder.</summary>
public class DeviceIdTests
{
    private static string IdPath => Path.Combine(Application.persistentDataPath, SystemInfo.DeviceIdFileName);

    [Fact]
    public void The_id_is_made_once_and_survives_a_restart()
    {
        using var host = HeadlessHost.Start();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(IdPath));
        host.Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.False(File.Exists(IdPath + ".tmp"));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The last case starts with 32 good hex digits, so a reader that looks only at the first 32
    /// characters would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id at all")]
    [InlineData("0123abc")] // too short
    [InlineData("0123456789abcdef0123456789abcdef\0\0garbage")]
    public void An_unreadable_id_is_kept_aside_for_recovery_and_a_new_one_is_made(string content)
    {
        using var host = HeadlessHost.Start();
        File.WriteAllText(IdPath, content);
        host.Restart();

        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        var aside = Assert.Single(Directory.GetFiles(host.DataDir, SystemInfo.DeviceIdFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(id, File.ReadAllText(IdPath));
        Assert.Single(host.Errors, e => e.Contains("kept aside"));

        // By now the stored id is readable, so a second restart must neither change it nor set
        // another file aside.
        host.Restart();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.Single(Directory.GetFiles(host.DataDir, SystemInfo.DeviceIdFileName + ".corrupt-*"));
    }

    [Fact]
    public void A_write_that_fails_part_way_leaves_no_half_id_and_the_run_goes_on()
    {
        using var host = HeadlessHost.Start();
        AtomicFile.WriteFilter = _ => throw new IOException("No space left on device");
        string id;
        try
        {
            id = SystemInfo.deviceUniqueIdentifier;
        }
        finally
        {
            // The filter is static: left in place, it would fail later writes too, including the
            // one after the restart below.
            AtomicFile.WriteFilter = null;
        }
        Assert.Equal(32, id.Length);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier); // one id for the whole run
        // Nothing may remain, neither the id file nor a temporary one.
        Assert.Empty(Directory.GetFiles(host.DataDir));
        Assert.Single(host.Errors, e => e.Contains("could not be stored"));

        // The unstored id is lost with its run, so the next run's id is compared only with the
        // file.
        host.Restart();
        var stored = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(stored, File.ReadAllText(IdPath));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_id_is_reported_not_thrown()
    {
        using var host = HeadlessHost.Start();
        // Makes the write fail through the file system itself, without the filter.
        Directory.CreateDirectory(IdPath); // a folder where the file should be
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.True(Directory.Exists(IdPath));
        Assert.Contains(host.Errors, e => e.Contains("could not be stored"));
    }
}
