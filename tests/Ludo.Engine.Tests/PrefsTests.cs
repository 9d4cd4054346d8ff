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

        Assert.True(PlayerPrefs.HasKey("coin")); // the first call of a run reads the file
        Assert.Equal(1500, PlayerPrefs.GetInt("coin"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Ünïcødé نام", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(3, PlayerPrefs.GetInt("name", 3)); // the wrong type reads as the default
        Assert.Equal(2f, PlayerPrefs.GetFloat("coin", 2f));
        Assert.Equal("none", PlayerPrefs.GetString("coin", "none"));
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

    private const string GoodEntry = "\"coin\": {\"i\": 1500}";

    [Theory]
    [InlineData("{" + GoodEntry + ", \"name\": {\"i\": \"x\"}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"i\": 1.5}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"i\": 3000000000}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"f\": \"fast\"}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"s\": 5}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"s\": \"a\", \"i\": 2}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {}}")]
    [InlineData("{" + GoodEntry + ", \"name\": null}")]
    [InlineData("{" + GoodEntry + ", \"coin\": {\"i\": 20}}")]
    [InlineData("{" + GoodEntry + ", \"name\": {\"s\": \"cut sh")]
    public void A_file_with_a_good_entry_and_then_a_broken_one_is_kept_aside_whole_and_not_half_read(string content)
    {
        using var host = HeadlessHost.Start();
        File.WriteAllText(PlayerPrefs.FilePath, content);
        host.Restart();

        Assert.Equal(0, PlayerPrefs.GetInt("coin"));
        Assert.Empty(PlayerPrefs.Keys);
        var aside = PlayerPrefs.LastCorruptFileKeptAt;
        Assert.NotNull(aside);
        Assert.Equal(content, File.ReadAllText(aside!));
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        Assert.Single(host.Errors, e => e.Contains("kept aside"));
    }

    [Fact]
    public void Whatever_a_run_calls_first_the_file_is_read_before_it_and_deletions_are_saved()
    {
        using var host = HeadlessHost.Start();
        PlayerPrefs.SetInt("coin", 1500);
        PlayerPrefs.SetString("name", "Asha");
        PlayerPrefs.SetFloat("volume", 0.5f);
        host.Step();

        host.Restart();
        PlayerPrefs.DeleteKey("coin"); // the run's first call, and its only change
        host.Step();
        host.Restart();
        Assert.Equal(new[] { "name", "volume" }, PlayerPrefs.Keys.Order(StringComparer.Ordinal)); // the first call again

        host.Restart();
        PlayerPrefs.SetInt("gems", 4); // a first call that writes keeps what the file holds
        host.Step();
        host.Restart();
        Assert.Equal(("Asha", 4), (PlayerPrefs.GetString("name"), PlayerPrefs.GetInt("gems")));

        PlayerPrefs.DeleteAll();
        host.Step();
        host.Restart();
        Assert.Empty(PlayerPrefs.Keys);

        // A run that keeps its changes in memory leaves the file as it found it.
        PlayerPrefs.SetInt("coin", 7);
        host.Step();
        var saved = File.ReadAllText(PlayerPrefs.FilePath);
        host.Restart();
        PlayerPrefs.KeepInMemory();
        PlayerPrefs.SetInt("coin", 9);
        PlayerPrefs.Save();
        host.Step();
        Assert.Equal(9, PlayerPrefs.GetInt("coin"));
        Assert.Equal(saved, File.ReadAllText(PlayerPrefs.FilePath));
    }

    /// <summary>Lets <paramref name="bytes"/> through to the file, then fails as a full disk does.</summary>
    private sealed class FailingAfter(Stream inner, int bytes) : Stream
    {
        private int _left = bytes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, _left);
            inner.Write(buffer, offset, n);
            inner.Flush();
            _left -= n;
            if (n < count) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_save_that_fails_part_way_leaves_the_old_file_loadable()
    {
        using var host = HeadlessHost.Start();
        PlayerPrefs.SetInt("coin", 1500);
        PlayerPrefs.SetString("name", "Asha");
        PlayerPrefs.Save();
        var before = File.ReadAllText(PlayerPrefs.FilePath);

        AtomicFile.WriteFilter = s => new FailingAfter(s, 20);
        try
        {
            PlayerPrefs.SetInt("coin", 7);
            PlayerPrefs.SetString("name", "a much longer name than fits before the disk is full");
            host.Step();
            Assert.NotNull(PlayerPrefs.SaveError);
            Assert.Equal(before, File.ReadAllText(PlayerPrefs.FilePath));
            Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(host.DataDir).Select(Path.GetFileName));
            host.Restart(); // the quit's save fails the same way
        }
        finally
        {
            AtomicFile.WriteFilter = null;
        }

        Assert.Equal(1500, PlayerPrefs.GetInt("coin"));
        Assert.Equal("Asha", PlayerPrefs.GetString("name"));
        Assert.Null(PlayerPrefs.LastCorruptFileKeptAt);
    }

    [Fact]
    public void A_store_that_cannot_be_saved_is_reported_once_and_saved_once_it_can_be()
    {
        using var host = HeadlessHost.Start();
        var blocker = Directory.CreateDirectory(PlayerPrefs.FilePath + ".tmp"); // the temporary file cannot be made
        for (int i = 0; i < 30; i++)
        {
            if (i % 10 == 0) PlayerPrefs.SetInt("coin", i);
            host.Step();
        }
        Assert.Single(host.Errors, e => e.Contains("could not be saved"));
        Assert.NotNull(PlayerPrefs.SaveError);
        Assert.False(File.Exists(PlayerPrefs.FilePath));

        blocker.Delete();
        PlayerPrefs.SetInt("coin", 30);
        host.Step(3);
        Assert.Null(PlayerPrefs.SaveError);
        Assert.Single(host.Errors, e => e.Contains("could not be saved"));
        host.Restart();
        Assert.Equal(30, PlayerPrefs.GetInt("coin"));
    }

    [Fact]
    public void A_save_that_failed_is_tried_again_at_the_next_change_or_when_asked_not_on_every_frame()
    {
        using var host = HeadlessHost.Start();
        int tries = 0;
        AtomicFile.WriteFilter = _ =>
        {
            tries++;
            throw new IOException("No space left on device");
        };
        try
        {
            PlayerPrefs.SetInt("coin", 1);
            host.Step(10);
            Assert.Equal(1, tries);
            PlayerPrefs.SetInt("coin", 2);
            host.Step(10);
            Assert.Equal(2, tries);
            PlayerPrefs.Save();
            Assert.Equal(3, tries);
            PlayerPrefs.SetInt("coin", 2); // what it holds already: no change
            host.Step(5);
            Assert.Equal(3, tries);
        }
        finally
        {
            AtomicFile.WriteFilter = null;
        }

        host.Step(5);
        Assert.False(File.Exists(PlayerPrefs.FilePath)); // nothing changed since the last try
        PlayerPrefs.SetInt("coin", 3);
        host.Step();
        Assert.Null(PlayerPrefs.SaveError);
        host.Restart();
        Assert.Equal(3, PlayerPrefs.GetInt("coin"));
        Assert.Single(host.Errors, e => e.Contains("could not be saved"));
    }

    [Fact]
    public void A_change_reaches_the_disk_when_the_game_is_paused_and_when_it_quits_before_its_frame_ends()
    {
        using var host = HeadlessHost.Start();
        PlayerPrefs.SetInt("coin", 5);
        EngineLoop.SetPaused(true); // minimised: the player may never come back
        Assert.Contains("coin", File.ReadAllText(PlayerPrefs.FilePath));
        EngineLoop.SetPaused(false);
        PlayerPrefs.SetInt("coin", 6);
        host.Restart();
        Assert.Equal(6, PlayerPrefs.GetInt("coin"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0.1f)]
    public void Any_float_is_saved_and_read_back(float value)
    {
        using var host = HeadlessHost.Start();
        PlayerPrefs.SetFloat("volume", value);
        PlayerPrefs.SetInt("coin", 3);
        host.Step();
        host.Restart();

        Assert.Equal(value, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(3, PlayerPrefs.GetInt("coin"));
        Assert.Empty(host.Errors);
    }

    public static TheoryData<string, Action?, int, bool> RangeCases => new()
    {
        // what is stored, then what the reader of 0..3 (default 1) gets, and whether that is logged
        { "in range", () => PlayerPrefs.SetInt("tile", 2), 2, false },
        { "the lowest", () => PlayerPrefs.SetInt("tile", 0), 0, false },
        { "the highest", () => PlayerPrefs.SetInt("tile", 3), 3, false },
        { "nothing", null, 1, false },
        { "negative", () => PlayerPrefs.SetInt("tile", -3), 1, true },
        { "past the top", () => PlayerPrefs.SetInt("tile", 4), 1, true },
        { "a text", () => PlayerPrefs.SetString("tile", "two"), 1, true },
        { "a float", () => PlayerPrefs.SetFloat("tile", 2f), 1, true },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void A_stored_value_outside_what_its_reader_accepts_is_logged_once_and_replaced_by_the_default(
        string what, Action? store, int expected, bool logged)
    {
        using var host = HeadlessHost.Start();
        store?.Invoke();
        host.Step();
        host.Restart();

        Assert.True(PlayerPrefs.GetInt("tile", 1, 0, 3) == expected, what);
        Assert.Equal(expected, PlayerPrefs.GetInt("tile", 1, 0, 3));
        Assert.Equal(logged ? 1 : 0, host.Errors.Count(e => e.Contains("'tile'")));
        host.Step();
        host.Restart();
        Assert.Equal(expected, PlayerPrefs.GetInt("tile", 1, 0, 3));
        Assert.Equal(logged ? 1 : 0, host.Errors.Count(e => e.Contains("'tile'"))); // replaced, so not logged on every launch
        Assert.Equal(logged || store is not null, PlayerPrefs.HasKey("tile"));
    }
}
