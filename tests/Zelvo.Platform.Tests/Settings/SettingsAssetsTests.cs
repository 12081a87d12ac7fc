/*
 * Runs SettingsAssets against real JSON files in a temporary folder. Most tests go through the
 * Assets helper, which writes TestSettings.json and builds a loader over that folder; the test
 * then calls Load and checks the fields or the exception. The field initialisers of TestSettings
 * and TestServer are part of the expectations, because a field absent from the JSON must keep
 * them. Overrides are parsed first, from arguments or environment variables, and take effect only
 * when the asset is loaded. The memory sink collects what loading logs.
 */
using System.Collections;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Settings;

public enum TestImagesType
{
    /// <summary>
    /// The member names are the text accepted in JSON, and their order here is the order in which
    /// the error for an unknown name lists them.
    /// </summary>
    Zip = 0,
    Bundle = 1,
}

public sealed class TestServer
{
    public string host = "localhost";
    public int port = 80;
}

public sealed class TestSettings : Asset
{
    public List<string> serversUrls = [];
    public string appDirectory = "ZelvoApp";
    public TestImagesType imagesType = TestImagesType.Zip;
    public int retries = 3;
    public float volume = 1f;
    public bool verbose;
    public string[] tags = [];
    /// <summary>
    /// Starts as a real object so that partial JSON has something to fill: {"port": 8080} must
    /// leave host at "localhost".
    /// </summary>
    public TestServer mirror = new();
    public List<TestServer> mirrors = [];
}

public sealed class SettingsAssetsTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Log log = new();
    private readonly MemoryLogSink sink = new();

    public SettingsAssetsTests() => log.AddSink(sink);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Writes the file before building the loader, and writes it even for tests that load another
    /// name. Null overrides mean the asset is read from its file alone.
    /// </summary>
    private SettingsAssets Assets(string json, SettingsOverrides? overrides = null)
    {
        File.WriteAllText(temp.File("TestSettings.json"), json);
        return new SettingsAssets(temp.Path, log, overrides);
    }

    [Fact]
    public void An_asset_is_read_by_field_name_and_the_same_instance_is_handed_out()
    {
        var assets = Assets("""
            {"serversUrls": ["https://a", "https://b"], "imagesType": "Bundle", "retries": 5, "volume": 0.5, "verbose": true,
             "tags": ["x"], "mirror": {"port": 8080}, "mirrors": [{"host": "m1"}]}
            """);

        var settings = assets.Load<TestSettings>("TestSettings");

        Assert.Equal("TestSettings", settings.Name);
        Assert.Equal(["https://a", "https://b"], settings.serversUrls);
        Assert.Equal("ZelvoApp", settings.appDirectory);
        Assert.Equal(TestImagesType.Bundle, settings.imagesType);
        // 0.5 has an exact binary form, so the float can be compared without a tolerance.
        Assert.Equal((5, 0.5f, true), (settings.retries, settings.volume, settings.verbose));
        Assert.Equal(["x"], settings.tags);
        Assert.Equal(("localhost", 8080), (settings.mirror.host, settings.mirror.port));
        Assert.Equal("m1", Assert.Single(settings.mirrors).host);
        // Both calls yield one object, so a change made through one reference is seen by every
        // holder of that asset.
        Assert.Same(settings, assets.Load<TestSettings>("TestSettings"));
    }

    /// <summary>
    /// Each case breaks one rule. Nested fields are reported with a dotted path and list items with
    /// a zero-based index, so the 2 in ["a", 2] is 'serversUrls[1]'. An enum given as 1 is refused
    /// although Bundle has that value, since only names count. 'Name' is refused although the
    /// loaded object exposes a Name, because it isn't a field the file may set.
    /// </summary>
    [Theory]
    [InlineData("""{"serverUrls": []}""", "field 'serverUrls': TestSettings has no field 'serverUrls'")]
    [InlineData("""{"mirror": {"hots": "x"}}""", "field 'mirror.hots': TestServer has no field 'hots'")]
    [InlineData("""{"imagesType": "Folder"}""", "field 'imagesType': 'Folder' is not one of Zip, Bundle")]
    [InlineData("""{"imagesType": 1}""", "field 'imagesType': expected a TestImagesType name")]
    [InlineData("""{"retries": 1.5}""", "field 'retries': 1.5 does not fit a 32-bit integer")]
    [InlineData("""{"retries": "5"}""", "field 'retries': expected a 32-bit integer")]
    [InlineData("""{"appDirectory": null}""", "field 'appDirectory': null is not a value")]
    [InlineData("""{"serversUrls": ["a", 2]}""", "field 'serversUrls[1]': expected a text")]
    [InlineData("""{"Name": "x"}""", "TestSettings has no field 'Name'")]
    [InlineData("""[1]""", "expected a JSON object")]
    [InlineData("""{"retries": """, "not valid JSON")]
    public void A_file_that_does_not_fit_the_class_is_an_error_naming_the_file_and_field(string json, string expected)
    {
        var assets = Assets(json);

        var error = Assert.Throws<SettingsAssetException>(() => assets.Load<TestSettings>("TestSettings"));

        Assert.StartsWith(temp.File("TestSettings.json") + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The failure is logged as well as thrown, and logged once only.
        Assert.Single(sink.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// The folder does hold a valid TestSettings.json, yet none of these names may yield an asset
    /// or a default instance.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("../TestSettings")]
    [InlineData("sub/TestSettings")]
    public void An_unknown_or_path_like_name_is_an_error(string name)
    {
        var assets = Assets("{}");

        Assert.Throws<SettingsAssetException>(() => assets.Load<TestSettings>(name));
    }

    [Fact]
    public void Overrides_apply_a_file_over_the_asset_then_single_fields()
    {
        var devFile = temp.File("dev.json");
        File.WriteAllText(devFile, """{"serversUrls": ["http://127.0.0.1:5000"], "retries": 9}""");
        // Covers both spellings, value as the next argument and value after an equals sign.
        // Recognised options are taken out together with their values; the others come back in
        // rest in their old order.
        var overrides = new SettingsOverrides().AddArguments(
            ["run", "--settings", $"TestSettings={devFile}", "--setting=TestSettings.retries=1", "--setting", "TestSettings.appDirectory=Otra App", "--headless"],
            out var rest);

        // Three layers meet here. retries is 9 in the override file and 1 as a single field, so 1
        // wins; verbose appears only in the base file and survives. "Otra App" is accepted for a
        // text field without JSON quotes.
        var settings = Assets("""{"appDirectory": "Base", "verbose": true}""", overrides).Load<TestSettings>("TestSettings");

        Assert.Equal(["run", "--headless"], rest);
        Assert.Equal(["http://127.0.0.1:5000"], settings.serversUrls);
        Assert.Equal(1, settings.retries);
        Assert.Equal("Otra App", settings.appDirectory);
        Assert.True(settings.verbose);
        Assert.Contains($"Settings asset 'TestSettings' overridden from '{devFile}'", sink.Lines);
    }

    [Fact]
    public void Overrides_come_from_environment_variables_too()
    {
        var devFile = temp.File("dev.json");
        File.WriteAllText(devFile, """{"retries": 4}""");
        // A Hashtable stands in for the process environment, so the test changes no real
        // variables. SETTINGS names a whole file and SETTING one field, with a double underscore
        // between asset and field. PATH must be ignored.
        var variables = new Hashtable
        {
            ["ZELVO_SETTINGS_TestSettings"] = devFile,
            ["ZELVO_SETTING_TestSettings__serversUrls"] = """["http://127.0.0.1:5000"]""",
            ["PATH"] = "/bin",
        };

        var settings = Assets("{}", new SettingsOverrides().AddEnvironment(variables)).Load<TestSettings>("TestSettings");

        Assert.Equal(4, settings.retries);
        Assert.Equal(["http://127.0.0.1:5000"], settings.serversUrls);
    }

    /// <summary>
    /// These options are well formed, so AddArguments sits outside the Throws call and must accept
    /// them. The unknown field, wrong type or missing file comes to light only in Load.
    /// </summary>
    [Theory]
    [InlineData("--setting", "TestSettings.nope=1", "has no field 'nope'")]
    [InlineData("--setting", "TestSettings.retries=\"x\"", "expected a 32-bit integer")]
    [InlineData("--settings", "TestSettings=/no/such/file.json", "override file of settings asset 'TestSettings' not found")]
    public void A_bad_override_is_an_error(string option, string value, string expected)
    {
        var overrides = new SettingsOverrides().AddArguments([option, value], out _);

        var error = Assert.Throws<SettingsAssetException>(() => Assets("{}", overrides).Load<TestSettings>("TestSettings"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the shape itself is wrong, so parsing throws ArgumentException before any asset is
    /// involved. A null value leaves the option as the last argument with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("--settings", "NoEquals")]
    [InlineData("--settings", "=file")]
    [InlineData("--setting", "NoField=1")]
    [InlineData("--setting", "Name.=1")]
    [InlineData("--setting", null)]
    public void Malformed_override_options_are_refused(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];

        Assert.Throws<ArgumentException>(() => new SettingsOverrides().AddArguments(args, out _));
    }

    [Fact]
    public void The_service_is_registered_in_the_engine()
    {
        var engine = new Engine();

        var assets = SettingsAssets.Register(engine, temp.Path);

        Assert.Same(assets, engine.Services.Get<SettingsAssets>());
    }
}
