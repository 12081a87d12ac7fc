/*
 * Checks how AppPaths chooses its folders, reports the platform and measures free space. Most
 * tests pass a lookup function in place of the process environment, so the results don't depend on
 * the variables of the machine running them.
 */
using Zelvo.Platform.Device;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Device;

public sealed class AppPathsTests
{
    /// <summary>
    /// An unlisted name yields the default tuple, whose Value is null, so it looks the same as a
    /// variable that is not set.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Theory]
    [InlineData(null, null, "/home/ana/.local/share/zelvo")]
    [InlineData("/data", null, "/data/zelvo")]
    [InlineData("relative/dir", null, "/home/ana/.local/share/zelvo")]
    [InlineData("", null, "/home/ana/.local/share/zelvo")]
    [InlineData("/data", "/srv/zelvo-data", "/srv/zelvo-data")]
    public void The_persistent_data_directory_follows_the_xdg_rules(string? xdgData, string? own, string expected)
    {
        // The expected paths hold for Linux only; elsewhere the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The rows show the precedence: ZELVO_DATA_DIR is used as it stands, then XDG_DATA_HOME
        // with "zelvo" added, then the folder under HOME. An empty or relative XDG_DATA_HOME
        // counts as unset.
        var paths = new AppPaths(Env(("HOME", "/home/ana"), ("XDG_DATA_HOME", xdgData!), ("ZELVO_DATA_DIR", own!)));

        Assert.Equal(expected, paths.PersistentDataPath);
    }

    [Fact]
    public void The_cache_folder_follows_xdg_or_the_temporary_folder()
    {
        Assert.Equal("/cache/zelvo", new AppPaths(Env(("XDG_CACHE_HOME", "/cache"))).TemporaryCachePath);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "zelvo"), new AppPaths(Env()).TemporaryCachePath);
    }

    [Fact]
    public void The_platform_is_the_desktop_one_and_can_be_simulated()
    {
        var paths = new AppPaths(Env());
        // Only Linux has a fixed expectation; on other systems the value is compared with itself.
        Assert.Equal(OperatingSystem.IsLinux() ? RuntimePlatformKind.Linux : paths.Platform, paths.Platform);
        Assert.False(paths.IsMobile);
        Assert.False(paths.IsEditor);

        paths.Platform = RuntimePlatformKind.Android;
        paths.IsEditor = true;

        Assert.True(paths.IsMobile);
        Assert.True(paths.IsEditor);
    }

    [Fact]
    public void Free_disk_space_is_measured_on_the_data_volume_even_before_the_folder_exists_or_overridden()
    {
        using var temp = new TempFolder();
        // Neither "not" nor "yet" exists, so the volume has to be found without the folder being
        // there.
        var paths = new AppPaths(Env()) { PersistentDataPath = Path.Combine(temp.Path, "not", "yet") };

        var free = paths.FreeDiskSpaceMegabytes();
        // The volume's full size, in units of 1024 * 1024 bytes, is the upper limit, which would
        // expose a result left in bytes.
        Assert.InRange(free, 1, new DriveInfo(temp.Path).TotalSize / (1024 * 1024));

        paths.FreeDiskSpaceOverride = 1500;
        Assert.Equal(1500, paths.FreeDiskSpaceMegabytes());
    }

    [Fact]
    public void Stored_settings_live_beside_the_local_directory_and_the_service_is_registered()
    {
        var engine = new Engine();
        var paths = AppPaths.Register(engine, new AppPaths(Env()) { PersistentDataPath = "/data/zelvo" });

        Assert.Same(paths, engine.Services.Get<AppPaths>());
        // Backslashes are replaced so that one expected text fits every platform's separator.
        Assert.Equal("/data/zelvo/StoredSettings/stored-settings.json", paths.StoredSettingsPath.Replace('\\', '/'));
    }
}
