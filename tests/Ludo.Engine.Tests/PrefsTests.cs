using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_types_and_defaults()
    {
        using var host = HeadlessHost.Start();
        PlayerPrefs.SetInt("coin", 1500);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "Ünïcødé نام");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        host.Step();
        host.Restart();

        Assert.Equal(1500, PlayerPrefs.GetInt("coin"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ünïcødé نام", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(3, PlayerPrefs.GetInt("name", 3)); // the wrong type reads as the default
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"coin\": 5}")]
    [InlineData("")]
    public void A_broken_file_is_kept_aside_and_reported_not_lost(string content)
    {
        using var host = HeadlessHost.Start();
        File.WriteAllText(PlayerPrefs.FilePath, content);
        host.Restart();

        Assert.Equal(0, PlayerPrefs.GetInt("coin"));
        var aside = PlayerPrefs.LastCorruptFileKeptAt;
        Assert.NotNull(aside);
        Assert.Equal(content, File.ReadAllText(aside!));
        Assert.Contains(host.Errors, e => e.Contains("kept aside"));

        PlayerPrefs.SetInt("coin", 3);
        PlayerPrefs.Save();
        Assert.Equal(content, File.ReadAllText(aside!));
    }
}
