/*
 * Checks how the data controller reads, writes and reconciles two files: the catalogue as it
 * arrived, and a state copy holding the versions installed on the device. Each test gets a fresh
 * harness with the controller beside an AppController, stepped one frame before use. Most tests
 * put a catalogue in place through Arrive, alter the state copy through the sync methods and read
 * either file back with getData. The parser and the orientation mapping are called directly,
 * without files.
 */
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Tests.App.Support;
using ZelvoApp;
using static Zelvo.Tests.App.Support.Catalogues;

namespace Zelvo.Tests.App;

public sealed class ZelvoARDataControllerTests : IDisposable
{
    private readonly AppHarness app = new([]);
    private readonly ZelvoARDataController store;

    /// <summary>
    /// The local directory is made by hand because no run checker takes part here, and the tests
    /// write the catalogue and list that directory's files.
    /// </summary>
    public ZelvoARDataControllerTests()
    {
        var state = app.Engine.CreateObject("AppController");
        state.AddComponent<AppController>();
        store = state.AddComponent<ZelvoARDataController>();
        Directory.CreateDirectory(app.Local);
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private string CataloguePath => app.Settings.getJsonPath(false);

    /// <summary>
    /// The flag picks the file in the same way as in getData and getZcloudDataById: true is the
    /// state copy, false the received catalogue.
    /// </summary>
    private string StatePath => app.Settings.getJsonPath(true);

    /// <summary>What the updater does when a catalogue arrived: it lands as the catalogue file, then load and sync.</summary>
    private void Arrive(ZelvoARData catalogue)
    {
        // The order matters: the text must be on disk before loadData reads it, and the sync then
        // works on the freshly loaded entries.
        File.WriteAllText(CataloguePath, Json(catalogue));
        store.loadData();
        store.syncData();
    }

    [Fact]
    public void A_catalogue_file_is_indented_json_with_fields_in_record_order()
    {
        store.saveData(Of(2, 3, true, Entry(7, "Mi Cuento", 4)), false);

        var text = File.ReadAllText(CataloguePath);
        Assert.Contains("\n  \"imagesVersion\": 2", text, StringComparison.Ordinal);
        // Each name is searched with its quotes, so a field matches only as a whole. A missing
        // field gives -1 and fails on its own before the order is compared.
        string[] order = ["imagesVersion", "msgVersion", "msgVisible", "experiences", "name", "id", "version", "size", "lowQuality", "visible", "active", "zip", "orientation"];
        var positions = order.Select(f => text.IndexOf($"\"{f}\"", StringComparison.Ordinal)).ToArray();
        Assert.All(positions, p => Assert.True(p >= 0));
        Assert.Equal(positions.Order(), positions);
        // Saving must leave no temporary file behind. The second search covers names that begin
        // with a dot, at the top level only.
        Assert.Empty(Directory.GetFiles(app.Local, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(app.Local, ".*")));
    }

    [Fact]
    public void Reading_ignores_unknown_fields_and_keeps_defaults_for_missing_ones()
    {
        // The unknown "extra" value nests an array and an object, so the reader has to skip a
        // whole structure and still find the experiences after it.
        File.WriteAllText(CataloguePath, """{ "msgVersion": 5, "extra": [1, {"a": 2}], "experiences": [ { "id": 3, "name": "Año", "color": "red" } ] }""");

        var read = store.getData(false);

        Assert.Equal((0, 5, false), (read.imagesVersion, read.msgVersion, read.msgVisible));
        var entry = Assert.Single(read.experiences);
        Assert.Equal((3, "Año", 0, false, null), (entry.id, entry.name, entry.version, entry.zip, entry.orientation));
    }

    /// <summary>
    /// The second text stops inside a property name, so it is not JSON at all. The later ones are
    /// valid JSON of the wrong shape, and show that the string "3" is not converted to a number,
    /// nor 1 to true.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Inicie sesión en la red</body></html>", "not JSON")]
    [InlineData("""{ "imagesVersion": 1, "experiences": [ { "id": 3, "na""", "not JSON")]
    [InlineData("""[1, 2]""", "a catalogue is a JSON object")]
    [InlineData("""{ "experiences": { "id": 1 } }""", "experiences: expected an array")]
    [InlineData("""{ "experiences": [ { "id": "3" } ] }""", "experiences[0].id: expected a 32-bit integer")]
    [InlineData("""{ "msgVisible": 1 }""", "msgVisible: expected true or false")]
    public void Text_that_is_no_catalogue_is_refused_with_the_file_and_field_named(string text, string problem)
    {
        var e = Assert.Throws<CatalogueFormatException>(() => CatalogueJson.Parse(text, "L/ZelvoJson"));
        Assert.StartsWith("L/ZelvoJson: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void loadData_keeps_the_loaded_catalogue_when_the_file_is_missing_or_damaged()
    {
        Arrive(Of(1, 1, false, Entry(1, "uno", 1)));
        // Holding the reference lets Assert.Same notice a replacement even by a catalogue with
        // equal contents.
        var loaded = store.data;

        File.Delete(CataloguePath);
        store.loadData();
        Assert.Same(loaded, store.data);

        File.WriteAllText(CataloguePath, "{ truncated");
        store.loadData();
        Assert.Same(loaded, store.data);
        Assert.Contains(app.Logs.LinesAt(LogLevel.Error), l => l.StartsWith($"[ZelvoARDataController]-[No se pudo leer ({CataloguePath})", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_sync_makes_the_state_copy_an_exact_copy_of_the_catalogue()
    {
        Arrive(Of(2, 3, true, Entry(1, "uno", 5), Entry(2, "dos", 1)));

        Assert.Equal(File.ReadAllText(CataloguePath), File.ReadAllText(StatePath));
        Assert.True(app.Logged("[ZelvoAppUpdater]-[ZelvoARDAta_BackUp Creado]"));
    }

    [Fact]
    public void Sync_carries_installed_versions_by_id_drops_removed_entries_and_takes_new_ones_from_the_server()
    {
        Arrive(Of(1, 1, true, Entry(1, "uno", 3), Entry(2, "dos", 2)));
        // The state copy now has version 3 for id 1 and version 1 for id 2. The next catalogue
        // drops id 2, adds id 3 at version 7, and renames id 1 while offering version 4.
        store.syncZcloudVersion(Entry(2, "dos", 1));

        Arrive(Of(4, 5, false, Entry(3, "tres", 7), Entry(1, "Uno Nuevo", 4)));

        var state = store.getData(true);
        // Order, names and message visibility come from the new catalogue, while id 1 keeps its
        // installed 3 and the package versions stay at 1 and 1. Id 3 has no earlier state, so it
        // takes the served 7.
        Assert.Equal((1, 1, false), (state.imagesVersion, state.msgVersion, state.msgVisible));
        Assert.Equal([(3, "tres", 7), (1, "Uno Nuevo", 3)], state.experiences.Select(e => (e.id, e.name!, e.version)));
        Assert.Equal([7, 4], store.getData(false).experiences.Select(e => e.version));
        Assert.True(app.Logged("[ZelvoAppUpdater]-[ZelvoARData Sincronizado]"));
    }

    [Fact]
    public void After_a_reinstall_syncZcloudVersion_records_the_new_version()
    {
        Arrive(Of(1, 1, false, Entry(1, "uno", 3)));
        Arrive(Of(1, 1, false, Entry(1, "uno", 4)));
        Assert.Equal(3, store.getZcloudDataById(1, true)!.version);

        // The entry passed in comes from the received catalogue, at version 4, and its version
        // replaces the 3 recorded under the same id.
        store.syncZcloudVersion(store.getZcloudDataById(1, false)!);

        Assert.Equal(4, store.getZcloudDataById(1, true)!.version);
        Assert.Null(store.getZcloudDataById(9, true));
    }

    [Fact]
    public void Package_versions_are_recorded_one_at_a_time()
    {
        Arrive(Of(1, 1, true));
        // The second arrival leaves the recorded versions at 1 and 1. Each sync method then moves
        // just its own number, first to (1, 6) and then to (2, 6), so one package can succeed
        // without the other.
        Arrive(Of(2, 6, true));

        store.syncMsgVersion();
        Assert.Equal((1, 6), (store.getData(true).imagesVersion, store.getData(true).msgVersion));
        store.syncImagesVersion();
        Assert.Equal((2, 6), (store.getData(true).imagesVersion, store.getData(true).msgVersion));
    }

    [Fact]
    public void getData_reads_afresh_and_a_missing_state_copy_reads_as_an_empty_catalogue()
    {
        Assert.Empty(store.getData(true).experiences);

        Arrive(Of(1, 1, false, Entry(1, "uno", 3)));
        // Clearing the returned list touches that one object alone; the next getData reads the
        // file again and still finds the entry.
        store.getData(true).experiences.Clear();

        Assert.Single(store.getData(true).experiences);
    }

    [Fact]
    public void Entries_whose_names_cannot_be_folder_names_are_logged_and_not_installable()
    {
        Arrive(Of(1, 1, false, Entry(1, "Mi Cuento", 1), Entry(2, "../../etc", 1), Entry(3, "  ", 1), Entry(4, "a?b", 1)));

        Assert.Equal([true, false, false, false], store.data.experiences.Select(e => e.hasSafeName()));
        var errors = app.Logs.LinesAt(LogLevel.Error);
        // Exactly three errors for three refused names also shows that a bad entry is logged once
        // per arrival, not once for the load and again for the sync.
        Assert.Equal(3, errors.Count(l => l.StartsWith("[ZelvoARDataController]-[Nombre no válido", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Letter case is ignored, but a space does not stand in for the underscore: "Landscape Right"
    /// ends in AutoRotation, just like empty and null text.
    /// </summary>
    [Theory]
    [InlineData("portrait", ScreenOrientation.Portrait)]
    [InlineData("Portrait", ScreenOrientation.Portrait)]
    [InlineData("portrait_upsidedown", ScreenOrientation.PortraitUpsideDown)]
    [InlineData("landscape", ScreenOrientation.LandscapeLeft)]
    [InlineData("landscape_right", ScreenOrientation.LandscapeRight)]
    [InlineData("Landscape Right", ScreenOrientation.AutoRotation)]
    [InlineData("", ScreenOrientation.AutoRotation)]
    [InlineData(null, ScreenOrientation.AutoRotation)]
    public void getOrientation_maps_the_normalised_text(string? orientation, ScreenOrientation expected)
    {
        Assert.Equal(expected, new ZelvoARZcloudData { orientation = orientation }.getOrientation());
    }
}
