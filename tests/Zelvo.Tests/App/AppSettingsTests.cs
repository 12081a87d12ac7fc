/*
 * Checks how the settings asset turns its names, suffixes and server list into local paths,
 * download addresses and file names. Most tests build the settings in memory with a fixed data
 * root and compare strings, without touching the disk. The last two go through the bootstrap
 * instead, loading the real content directory into a temporary data folder, with overrides or
 * without. They show that overrides win over the shipped values and that a bad value fails during
 * setup.
 */
using Zelvo.App;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using Zelvo.Tests.App.Support;
using ZelvoApp;

namespace Zelvo.Tests.App;

public sealed class AppSettingsTests
{
    /// <summary>
    /// The root is just text put in front of the paths and need not exist. Paths must be set before
    /// a local path is asked for, which is why the defaults test can do without this helper.
    /// </summary>
    private static AppSettings WithRoot(string root = "/data") => new() { Paths = new AppPaths { PersistentDataPath = root } };

    [Fact]
    public void A_new_asset_has_the_documented_defaults()
    {
        var settings = new AppSettings();

        Assert.Empty(settings.serversUrls);
        Assert.Equal(("ZelvoApp", "ZelvoJson", ImagesType.Zip, "Images", "msg"), (settings.appDirectory, settings.jsonName, settings.imagesType, settings.imagesName, settings.msgName));
        Assert.Equal(("", "_ios", "_low"), (settings.androidIdentificator, settings.iOSIdentificator, settings.lowIdentificator));
        var analytics = new Uri(settings.analyticsController);
        Assert.Equal(("https", "/admin_db/app/php/analyticsController.php"), (analytics.Scheme, analytics.AbsolutePath));
        Assert.True(analytics.IsLoopback);
    }

    /// <summary>
    /// The state copy drops a .json ending before adding its own suffix, so catalogo.json gives
    /// catalogo_BackUp.json and not catalogo.json_BackUp.json. A name without the ending simply
    /// gets the suffix.
    /// </summary>
    [Theory]
    [InlineData("ZelvoJson", "/data/ZelvoApp/ZelvoJson", "/data/ZelvoApp/ZelvoJson_BackUp.json")]
    [InlineData("catalogo.json", "/data/ZelvoApp/catalogo.json", "/data/ZelvoApp/catalogo_BackUp.json")]
    public void The_catalogue_and_its_state_copy_lie_in_the_local_directory(string jsonName, string main, string backUp)
    {
        var settings = WithRoot();
        settings.jsonName = jsonName;

        Assert.Equal("/data/ZelvoApp", settings.getLocalDirectory());
        Assert.Equal(main, settings.getJsonPath(false));
        Assert.Equal(backUp, settings.getJsonPath(true));
    }

    /// <summary>
    /// Order matters because the downloader tries addresses from first to last. The server entries
    /// carry no trailing slash; the separator is added between server, app directory and name.
    /// </summary>
    [Fact]
    public void Download_urls_follow_the_server_order_and_an_empty_list_gives_none()
    {
        var settings = WithRoot();
        Assert.Empty(settings.getDownloadUrls("ZelvoJson"));

        settings.serversUrls = ["http://a", "https://b:81"];
        Assert.Equal(["http://a/ZelvoApp/ZelvoJson", "https://b:81/ZelvoApp/ZelvoJson"], settings.getDownloadUrls("ZelvoJson"));
    }

    /// <summary>
    /// Both methods also lower the case and remove spaces: "Mi Cuento" becomes micuento before the
    /// suffix is added. An empty platform identifier adds nothing, and a name without an extension
    /// takes the suffix at its end.
    /// </summary>
    [Theory]
    [InlineData("Cuento.ZIP", "", "_low", "cuento.zip", "cuento_low.zip")]
    [InlineData("Mi Cuento", "_and", "_low", "micuento_and", "micuento_low")]
    [InlineData("Images", "", "_low", "images", "images_low")]
    public void Platform_and_low_texts_put_the_identifier_before_the_extension(string text, string android, string low, string platform, string lowText)
    {
        var settings = WithRoot();
        settings.androidIdentificator = android;
        settings.lowIdentificator = low;

        Assert.Equal(platform, settings.getPlatformText(text));
        Assert.Equal(lowText, settings.getLowText(text));
    }

    /// <summary>
    /// Suffixes are removed wherever they are stacked and whatever their case: cuento_low_ios.zip
    /// loses both and keeps its extension. An empty identifier has to be passed over, since there
    /// is nothing to remove.
    /// </summary>
    [Theory]
    [InlineData("cuento_low_ios.zip", "", "cuento.zip")]
    [InlineData("Cuento_LOW_and", "_and", "cuento")]
    [InlineData("cuento", "", "cuento")]
    public void Text_without_identifiers_drops_every_suffix_and_skips_empty_ones(string text, string android, string expected)
    {
        var settings = WithRoot();
        settings.androidIdentificator = android;

        Assert.Equal(expected, settings.getTextWithOutIdentificators(text));
    }

    /// <summary>
    /// The zip form needs a folder of its own for the unpacked files, so the path is the normalised
    /// name as folder plus the name as written. The bundle form is a single file directly in the
    /// app directory.
    /// </summary>
    [Fact]
    public void Images_and_message_paths_in_both_image_forms()
    {
        var settings = WithRoot();

        Assert.Equal("/data/ZelvoApp/images/Images", settings.getImagesPath());
        settings.imagesType = ImagesType.Bundle;
        Assert.Equal("/data/ZelvoApp/images", settings.getImagesPath());
        Assert.Equal("/data/ZelvoApp/msg", settings.getMsgPath());
    }

    [Fact]
    public void The_shipped_asset_points_at_our_own_server_and_a_server_override_replaces_both_addresses()
    {
        var data = Directory.CreateTempSubdirectory("zelvo-settings-").FullName;
        try
        {
            var shipped = AppSettings.Load(AppBootstrap.Create(AppHarness.ContentDirectory, data, null, new Log()));
            Assert.All(shipped.serversUrls, url => Assert.True(new Uri(url).IsLoopback));
            Assert.True(new Uri(shipped.analyticsController).IsLoopback);
            Assert.Equal(data + "/ZelvoApp", shipped.getLocalDirectory());

            // The address is given with a trailing slash and expected without one, because the
            // paths appended to it begin with a slash. The override replaces the whole server
            // list, so no shipped server remains as a fallback.
            var overrides = AppBootstrap.ForServer(new Uri("http://127.0.0.1:41234/"));
            var pointed = AppSettings.Load(AppBootstrap.Create(AppHarness.ContentDirectory, data, overrides, new Log()));
            Assert.Equal(["http://127.0.0.1:41234"], pointed.serversUrls);
            Assert.Equal("http://127.0.0.1:41234/admin_db/app/php/analyticsController.php", pointed.analyticsController);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_broken_settings_asset_stops_the_setup_with_the_field_named()
    {
        var data = Directory.CreateTempSubdirectory("zelvo-settings-").FullName;
        try
        {
            var overrides = new SettingsOverrides().AddField("AppSettings.imagesType=Folder");
            // The exception comes from Create itself, before anything loads the settings. The
            // message has to name the field so that whoever edits the asset can find the bad
            // value.
            var e = Assert.Throws<SettingsAssetException>(() => AppBootstrap.Create(AppHarness.ContentDirectory, data, overrides, new Log()));
            Assert.Contains("imagesType", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
