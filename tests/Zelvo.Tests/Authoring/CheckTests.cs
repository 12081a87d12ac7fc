/*
 * Checks ContentChecker and SceneValidator against content written to disk for each test. Each
 * test starts from the sample source, adds or damages files, runs the checker over a list of paths
 * and compares the collected problems as text. Expected messages begin with the path of the
 * offending file or root, so they are built with the same path joins as the input. RepositoryRoot
 * also lets the content kept in the repository itself be checked.
 */
using Zelvo.Authoring;

namespace Zelvo.Tests.Authoring;

public sealed class CheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own temporary
    /// folder and may change it freely.
    /// </summary>
    private readonly ContentSource source = ContentSource.Sample();

    public void Dispose() => source.Dispose();

    /// <summary>
    /// Joins with the platform's separator, so the result can be compared with paths inside error
    /// messages: InSource("cartel", "scenes") gives source/cartel/scenes below the temporary root.
    /// </summary>
    private string InSource(params string[] parts) => Path.Combine([source.Folder, .. parts]);

    [Fact]
    public void A_good_source_its_sample_in_the_repository_and_a_packed_root_are_clean()
    {
        // Packing comes first because the packed root is one of the three kinds of folder checked
        // below.
        CataloguePacker.Pack(source.Folder, source.Output);
        var repository = RepositoryRoot();

        var report = ContentChecker.Check([source.Folder, source.Output, Path.Combine(repository, "content", "catalogue")]);

        Assert.Empty(report.Problems.Errors);
        Assert.True(report.IsClean);
        Assert.Matches(@"^\d+ files checked, 0 errors$", report.Summary);
    }

    [Fact]
    public void Bad_scenes_are_all_reported_with_file_object_and_field_and_counted()
    {
        var badType = InSource("uno.scene.json");
        var badField = InSource("dos.scene.json");
        var good = InSource("tres.scene.json");
        // The unknown type sits on the child, so the expected object path is A/B and not just B.
        source.Write("uno.scene.json", """{ "objects": [ { "id": 1, "name": "A", "children": [ { "id": 2, "name": "B", "components": [ { "type": "Nope" } ] } ] } ] }""");
        source.Write("dos.scene.json", """{ "objects": [ { "id": 1, "name": "C", "components": [ { "type": "TextForScriptAPI", "fields": { "texts": 3 } } ] } ] }""");
        source.Write("tres.scene.json", ContentSource.PlainScene("tres", "D"));

        var report = ContentChecker.Check([badType, badField, good]);

        // Errors are expected in the order the files were passed in, and an exact list means the
        // good scene may add nothing.
        Assert.Equal(
            [$"{badType}: A/B: Nope: unknown component type 'Nope'", $"{badField}: C (TextForScriptAPI): texts: expected an array, found 3"],
            report.Problems.Errors);
        // The good scene still counts as a checked file: three files, two errors.
        Assert.Equal("3 files checked, 2 errors", report.Summary);
    }

    [Fact]
    public void A_scene_asset_path_is_resolved_against_its_bundle_source_and_a_missing_one_is_named()
    {
        // The scene lies in cartel/scenes, but its asset paths start at the bundle folder:
        // pictures/cartel.png means cartel/pictures/cartel.png.
        source.Write("cartel/scenes/cartel.scene.json", """
            { "objects": [ { "id": 1, "name": "Cartel", "components": [ { "type": "Poster", "fields": { "picture": { "asset": "pictures/cartel.png" } } } ] },
                           { "id": 2, "name": "Otro", "components": [ { "type": "Poster", "fields": { "picture": { "asset": "pictures/nada.png" } } } ] } ] }
            """);
        source.Write("cartel/pictures/cartel.png", ContentSource.Picture(9));
        var problems = new AuthoringProblems();
        // Poster is declared in the test project, so its type is handed to the validator
        // explicitly.
        using var validator = new SceneValidator([typeof(Poster)]);

        validator.Validate(BundleSource.Read(InSource("cartel"), "cartel", problems), problems);

        // A single error also proves that the picture of the object Cartel was found.
        var error = Assert.Single(problems.Errors);
        Assert.StartsWith($"{InSource("cartel", "scenes", "cartel.scene.json")}: Otro (Poster): picture: bundle 'cartel' has no asset 'pictures/nada.png'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_bundle_a_package_with_folders_and_a_catalogue_with_unsafe_names_are_reported()
    {
        CataloguePacker.Pack(source.Folder, source.Output);
        var app = Path.Combine(source.Output, "ZelvoApp");
        var bundle = File.ReadAllBytes(Path.Combine(app, "micuento", "micuento"));
        var damaged = Path.Combine(source.Root, "damaged");
        // A zip keeps its End of Central Directory record at the end, so the first half of the
        // file cannot be opened as a zip.
        File.WriteAllBytes(damaged, bundle[..(bundle.Length / 2)]);
        var folders = Path.Combine(source.Root, "folders.zip");
        File.WriteAllBytes(folders, PackageZip.Create([("sub/micuento", bundle)]));
        var catalogue = Path.Combine(source.Root, "ZelvoJson");
        // The second and third entries share both the normalised name micuento and the id 2, and
        // the third also gives its version as text, so it alone causes three errors.
        File.WriteAllText(catalogue, """
            { "imagesVersion": 1, "msgVersion": 1, "msgVisible": false, "experiences": [
              { "name": "..", "id": 1, "version": 1, "size": 1, "lowQuality": false, "visible": true, "active": true, "zip": false, "orientation": "portrait" },
              { "name": "Mi Cuento", "id": 2, "version": 1, "size": 1, "lowQuality": false, "visible": true, "active": true, "zip": false, "orientation": "portrait" },
              { "name": "micuento", "id": 2, "version": "1", "size": 1, "lowQuality": false, "visible": true, "active": true, "zip": false, "orientation": "portrait" } ] }
            """);

        var report = ContentChecker.Check([damaged, folders, catalogue]);

        var errors = report.Problems.Errors;
        Assert.Contains($"{damaged}: not a readable zip file (End of Central Directory record could not be found.)", errors);
        Assert.Contains($"{folders}: entry 'sub/micuento': a package holds only files at its top, no folders", errors);
        Assert.Contains($"{catalogue}: experiences[0].name: '..' normalises to '..', which cannot be a folder or URL name: '..' names a folder of its own", errors);
        Assert.Contains($"{catalogue}: experiences[2].name: 'micuento' normalises to 'micuento', as entry 'Mi Cuento' does", errors);
        Assert.Contains($"{catalogue}: experiences[2].id: the id 2 is also that of entry 'Mi Cuento'", errors);
        Assert.Contains($"{catalogue}: experiences[2].version: expected a 32-bit integer, found \"1\"", errors);
        // One error for the damaged bundle, one for the folder in the zip and four for the
        // catalogue make six.
        Assert.Equal("3 files checked, 6 errors", report.Summary);
    }

    [Fact]
    public void A_catalogue_on_a_server_that_lists_a_missing_package_is_reported()
    {
        CataloguePacker.Pack(source.Folder, source.Output);
        // Año Nuevo is the second entry and has a reduced variant, hence experiences[1] in the
        // message.
        var low = Path.Combine(source.Output, "ZelvoApp", "anonuevo", "anonuevo_low.zip");
        File.Delete(low);

        var report = ContentChecker.Check([source.Output]);

        Assert.Equal([$"{Path.Combine(source.Output, "ZelvoApp", "ZelvoJson")}: experiences[1]: the package {low} is missing"], report.Problems.Errors);
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Zelvo.slnx. BaseDirectory normally ends
    /// in a separator, so the first step may just strip it: /a/b/ becomes /a/b, then /a. At the
    /// drive root GetDirectoryName returns null, which ends the search with an exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Zelvo.slnx")))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new DirectoryNotFoundException("the repository root (Zelvo.slnx) was not found above the test binaries");
        }

        return folder;
    }
}
