/*
 * Exercises a settings store against real files in a temporary directory: values and their types
 * across a reopen, recovery from interrupted writes and damaged files, and the moments at which
 * pending changes reach the disk. A test changes one store, then usually opens another on the same
 * directory to see what was really written. Stores within a test share the directory, the
 * recording logger and the manual clock, so a save delay passes only when the test fires the
 * timers. xUnit builds a new instance for each test, so none of this carries over.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly RecordingLogger _log = new();
    private readonly ManualTimeProvider _time = new();

    private string SettingsPath => _dir.Combine(FileSettingsStore.FileName);

    /// <summary>
    /// Without an argument the save delay is infinite, which a ManualTimer treats as not armed, so
    /// such a test must cause the write itself, by Save or by quitting the host.
    /// </summary>
    private FileSettingsStore Open(TimeSpan? saveDelay = null) =>
        new(_dir.Path, _log, saveDelay ?? Timeout.InfiniteTimeSpan, _time);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var first = Open();
        first.SetString("PlayerName", "Zoë \"the\" \n champion");
        first.SetInt("Match Played", int.MinValue);
        first.SetFloat("volume", 0.75f);
        first.SetInt("deleted", 1);
        first.DeleteKey("deleted");
        first.Save();

        var second = Open();

        Assert.Equal("Zoë \"the\" \n champion", second.GetString("PlayerName"));
        Assert.Equal(int.MinValue, second.GetInt("Match Played"));
        Assert.Equal(0.75f, second.GetFloat("volume"));
        Assert.False(second.HasKey("deleted"));
        // An int stays an int: read as a float it is absent.
        Assert.Equal(-1f, second.GetFloat("Match Played", -1f));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(150.1f, "150.1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-0f, "-0")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_round_trip_exactly_in_shortest_form(float value, string written)
    {
        var first = Open();
        first.SetFloat("f", value);
        first.Save();

        // JSON has no number for NaN or infinity, so those rows expect a quoted string and the
        // finite ones a bare number.
        Assert.Contains($"\"float\": {written}", File.ReadAllText(SettingsPath));
        // Comparing bits tells -0 from 0, which float equality does not. The fallback 1f is no
        // row's value, so a missing key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Open().GetFloat("f", 1f)));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file()
    {
        var store = Open();
        store.SetString("room", "old");
        store.Save();
        var oldBytes = File.ReadAllBytes(SettingsPath);

        store.SetString("room", "new");
        // The hook gets the temp file's path before that file replaces the settings; throwing here
        // ends the save with the new content not yet in place.
        store.BeforeReplace = temp =>
        {
            Assert.Equal(_dir.Path, Path.GetDirectoryName(temp));
            throw new IOException("power cut");
        };
        store.Save();

        Assert.Equal(oldBytes, File.ReadAllBytes(SettingsPath));
        Assert.Contains(_log.At(LogLevel.Error), m => m.Contains("power cut"));
        Assert.Equal("old", Open().GetString("room"));

        // The change is still pending and goes out with the next successful save.
        store.BeforeReplace = null;
        store.Save();
        Assert.Equal("new", Open().GetString("room"));
    }

    [Fact]
    public void A_half_written_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("points", 500);
        store.Save();
        var stray = SettingsPath + ".tmp-crashed";
        // The text breaks off inside the entry and holds 9 rather than 500, so reading it would
        // show up as a wrong value or a log entry.
        File.WriteAllText(stray, "{\"points\": {\"int\": 9");

        var reopened = Open();

        Assert.Equal(500, reopened.GetInt("points"));
        Assert.False(File.Exists(stray));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The rows cover text that is not JSON, a wrong root, a value without its type, numbers out of
    /// range (1e39 is above float's 3.4e38, 99999999999 above int's 2147483647) and an entry with
    /// two types, none or an unknown one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"volume\": {\"float\": 0.5}")]
    [InlineData("[]")]
    [InlineData("{\"volume\": 0.5}")]
    [InlineData("{\"volume\": {\"float\": \"loud\"}}")]
    [InlineData("{\"volume\": {\"float\": 1e39}}")]
    [InlineData("{\"points\": {\"int\": 1.5}}")]
    [InlineData("{\"points\": {\"int\": 99999999999}}")]
    [InlineData("{\"points\": {\"int\": 1, \"float\": 1}}")]
    [InlineData("{\"points\": {}}")]
    [InlineData("{\"flag\": {\"bool\": true}}")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_defaults_load(string content)
    {
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("volume") || store.HasKey("points") || store.HasKey("flag"));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        // The suffix is the manual clock's fixed time down to the second, which makes the name
        // predictable.
        Assert.Equal(SettingsPath + ".damaged-20250304-050607", store.DamagedFileMovedTo);
        Assert.Equal(content, File.ReadAllText(store.DamagedFileMovedTo!));
        Assert.False(File.Exists(SettingsPath));
        Assert.Single(_log.At(LogLevel.Warning), m => m.Contains("damaged"));

        store.SetFloat("volume", 0.25f);
        store.Save();
        Assert.Equal(0.25f, Open().GetFloat("volume"));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllText(SettingsPath, "first");
        Open();
        // The first Open moved its file away, so this creates a new one. The clock has not moved,
        // so the same timestamp comes up again and the store must find another name.
        File.WriteAllText(SettingsPath, "second");

        var store = Open();

        Assert.Equal("first", File.ReadAllText(SettingsPath + ".damaged-20250304-050607"));
        Assert.Equal("second", File.ReadAllText(store.DamagedFileMovedTo!));
    }

    [Fact]
    public void A_change_is_written_once_the_debounce_delay_has_passed()
    {
        var store = Open(TimeSpan.FromSeconds(1));
        store.SetInt("points", 10);
        store.SetInt("points", 20);

        Assert.False(File.Exists(SettingsPath));
        Assert.True(_time.AnyDue);

        // FireAll runs the timer callback on this thread, so the file can be read back straight
        // away.
        _time.FireAll();

        Assert.Equal(20, Open().GetInt("points"));
        Assert.False(_time.AnyDue);
    }

    [Fact]
    public void Quitting_the_game_saves_what_is_pending()
    {
        var store = Open();
        var host = new EngineHost(new EngineServices { Settings = store });
        host.Settings.SetString("CurrentRoom", "R42");

        // Nothing calls Save and the delay is infinite, so only quitting can have written the
        // value.
        host.Quit();

        Assert.Equal("R42", Open().GetString("CurrentRoom"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_never_thrown()
    {
        // A file stands where the store expects its directory, so writing beneath it fails without
        // relying on permissions.
        var blocked = _dir.Combine("blocked");
        File.WriteAllText(blocked, "a file where the directory should be");
        var store = new FileSettingsStore(blocked, _log, Timeout.InfiniteTimeSpan, _time);
        store.SetInt("points", 1);

        store.Save();

        Assert.Single(_log.At(LogLevel.Error));
    }
}
