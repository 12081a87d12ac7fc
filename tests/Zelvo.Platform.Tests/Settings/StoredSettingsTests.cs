/*
 * Checks that StoredSettings keeps typed key-value entries in a JSON file across instances. Most
 * tests write through one instance, let it save, and read through a second one on the same path,
 * so the values must come from disk and not from memory. Saving is triggered in four ways: an
 * explicit Save, disposal, the end of an engine frame and engine shutdown. The remaining tests
 * cover damaged files and failed writes, where the memory sink shows what was logged.
 */
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new();
    private readonly MemoryLogSink sink = new();

    public StoredSettingsTests() => log.AddSink(sink);

    private string FilePath => temp.File("StoredSettings/stored-settings.json");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Entries_survive_a_restart_with_their_types()
    {
        // Save isn't called, so leaving the using block is what has to write the file.
        using (var settings = new StoredSettings(FilePath, log))
        {
            settings.SetString("FinderText", "año ñ \"q\"");
            settings.SetInt("ZelvoAR2020", 1);
            settings.SetFloat("ScrollY", 0.1f);
            // JSON has no number literal for NaN or the infinities, so these two entries prove
            // that such floats still make the round trip.
            settings.SetFloat("nan", float.NaN);
            settings.SetFloat("inf", float.NegativeInfinity);
        }

        using var reopened = new StoredSettings(FilePath, log);
        Assert.Equal("año ñ \"q\"", reopened.GetString("FinderText"));
        Assert.Equal(1, reopened.GetInt("ZelvoAR2020"));
        // Compared without a tolerance: the stored text must read back as the very same float.
        Assert.Equal(0.1f, reopened.GetFloat("ScrollY"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        // The first instance opened a path with no file yet, so a missing file must not be logged
        // as a problem.
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void Missing_entries_and_entries_of_another_type_read_as_the_default()
    {
        using var settings = new StoredSettings(FilePath, log);
        settings.SetFloat("f", 2.5f);
        settings.SetInt("i", 7);

        Assert.Equal(("", 0, 0f), (settings.GetString("none"), settings.GetInt("none"), settings.GetFloat("none")));
        Assert.Equal(("x", 3, 1.5f), (settings.GetString("none", "x"), settings.GetInt("none", 3), settings.GetFloat("none", 1.5f)));
        // Reads never convert between types: 2.5 isn't cut to 2, and the integer 7 isn't returned
        // as 7f. HasKey looks at the key alone, whatever the type.
        Assert.Equal(0, settings.GetInt("f"));
        Assert.Equal(0f, settings.GetFloat("i"));
        Assert.Equal("d", settings.GetString("i", "d"));
        Assert.True(settings.HasKey("f"));

        // A key holds one entry of one type, so storing text replaces the float instead of sitting
        // beside it.
        settings.SetString("f", "now text");
        Assert.Equal(0f, settings.GetFloat("f"));
        Assert.Equal("now text", settings.GetString("f"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_persisted()
    {
        using (var settings = new StoredSettings(FilePath, log))
        {
            settings.SetInt("a", 1);
            settings.SetInt("b", 2);
            settings.DeleteKey("a");
            settings.Save();
        }

        using (var settings = new StoredSettings(FilePath, log))
        {
            Assert.False(settings.HasKey("a"));
            Assert.Equal(2, settings.GetInt("b"));
            settings.DeleteAll();
        }

        using var last = new StoredSettings(FilePath, log);
        Assert.False(last.HasKey("b"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_and_at_shutdown()
    {
        var engine = new Engine(new EngineOptions { Log = log });
        var settings = StoredSettings.Register(engine, FilePath);
        Assert.Same(settings, engine.Services.Get<StoredSettings>());

        settings.SetInt("score", 10);
        // Setting a value only changes memory; the file first appears after the engine has
        // stepped.
        Assert.False(File.Exists(FilePath));
        engine.Step(1f / 60f);
        Assert.Equal(10, new StoredSettings(FilePath, log).GetInt("score"));

        // Moving the timestamp back an hour makes any rewrite visible, however coarse the file
        // system's clock is.
        var written = File.GetLastWriteTimeUtc(FilePath);
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        engine.Step(1f / 60f);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath)); // nothing changed, nothing written

        // No step follows this change, so only Shutdown can bring it to disk.
        settings.SetInt("score", 11);
        engine.Shutdown();
        Assert.Equal(11, new StoredSettings(FilePath, log).GetInt("score"));
    }

    [Fact]
    public void Wiping_the_local_directory_keeps_stored_settings()
    {
        var paths = new Platform.Device.AppPaths(_ => null) { PersistentDataPath = temp.Path };
        var local = Path.Combine(paths.PersistentDataPath, "ZelvoApp");
        Directory.CreateDirectory(local);
        using (var settings = new StoredSettings(paths.StoredSettingsPath, log))
        {
            settings.SetInt("ZelvoAR2020", 1);
        }

        // Removes everything under the local folder; the value read below survives only because
        // the settings path lies outside it.
        Directory.Delete(local, recursive: true);

        Assert.False(paths.StoredSettingsPath.StartsWith(local, StringComparison.Ordinal));
        Assert.Equal(1, new StoredSettings(paths.StoredSettingsPath, log).GetInt("ZelvoAR2020"));
    }

    /// <summary>
    /// In order: broken syntax, a root that isn't an object, a value of the wrong type, an unknown
    /// type name, two types for one entry, and an integer above the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"a": {"int": "x"}}""")]
    [InlineData("""{"a": {"bool": true}}""")]
    [InlineData("""{"a": {"int": 1, "text": "x"}}""")]
    [InlineData("""{"a": {"int": 99999999999}}""")]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_settings_start_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        using var settings = new StoredSettings(FilePath, log);

        Assert.False(settings.HasKey("a"));
        // The damaged text is kept unchanged beside the old path, and the path itself is freed for
        // the next save.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));
        var line = Assert.Single(sink.LinesAt(LogLevel.Error));
        Assert.StartsWith($"Stored settings file '{FilePath}' couldn't be read because it is damaged", line, StringComparison.Ordinal);

        settings.SetInt("a", 1);
        settings.Save();
        Assert.Equal(1, new StoredSettings(FilePath, log).GetInt("a"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_values_stay_in_memory()
    {
        // A directory at the target path makes the write fail. The single error found below is the
        // write error, so opening such a path logs none.
        var blocked = temp.File("blocked");
        Directory.CreateDirectory(blocked);
        using var settings = new StoredSettings(blocked, log);

        settings.SetInt("a", 5);
        settings.Save();

        Assert.Equal(5, settings.GetInt("a"));
        Assert.StartsWith($"Stored settings couldn't be written to '{blocked}'", Assert.Single(sink.LinesAt(LogLevel.Error)), StringComparison.Ordinal);
    }
}
