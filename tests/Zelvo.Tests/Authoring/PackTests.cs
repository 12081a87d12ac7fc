/*
 * Runs CataloguePacker from a content source to a server root and inspects the result from three
 * sides: the files and catalogue text on disk, the entries of the zips, and the bundles as loaded
 * by a real Engine. The remaining tests feed it bad names, entries, scenes and pictures, and
 * expect an AuthoringException that carries the problems while the output folder stays absent.
 * Each test has its own source, log sink and engine.
 */
using System.IO.Compression;
using Zelvo.Authoring;
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Logging;

namespace Zelvo.Tests.Authoring;

public sealed class PackTests : IDisposable
{
    private readonly ContentSource source = ContentSource.Sample();
    /// <summary>
    /// Collects what the engine logs, so a test can require that loading raised no errors.
    /// </summary>
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;

    /// <summary>
    /// Registers the components of the app's assembly, which the sample scenes need when the engine
    /// builds their objects.
    /// </summary>
    public PackTests()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(ZelvoApp.AppUtility).Assembly);
        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Registry = registry, Log = log });
    }

    /// <summary>
    /// The engine goes first, because its bundles were loaded from files in the folder that the
    /// source then deletes.
    /// </summary>
    public void Dispose()
    {
        engine.Shutdown();
        source.Dispose();
    }

    /// <summary>
    /// Paths in the packed root sit below ZelvoApp, so Out("msg") is out/ZelvoApp/msg.
    /// </summary>
    private string Out(string relative) => Path.Combine(source.Output, "ZelvoApp", relative);

    [Fact]
    public void A_source_becomes_a_server_root_with_every_package_under_its_normalised_name_and_the_catalogue_in_order()
    {
        var result = CataloguePacker.Pack(source.Folder, source.Output);

        // Backslashes become slashes so the list is the same on each platform. Ordinal order puts
        // capitals before small letters, hence ZelvoJson ahead of anonuevo.
        var files = Directory.EnumerateFiles(source.Output, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(source.Output, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(
            ["ZelvoApp/ZelvoJson", "ZelvoApp/anonuevo/anonuevo.zip", "ZelvoApp/anonuevo/anonuevo_low.zip", "ZelvoApp/images", "ZelvoApp/micuento/micuento", "ZelvoApp/msg", "ZelvoApp/oculto/oculto"],
            files);
        Assert.Equal(result.Files.Order(StringComparer.Ordinal), files);
        // The comparison above sorts both sides, so the place of the catalogue at the end of the
        // result is checked separately.
        Assert.Equal("ZelvoApp/ZelvoJson", result.Files[^1]);

        // Mi Cuento gives just name, id and version in the source, so its other values show the
        // defaults: visible, active, unzipped, portrait. The sizes are computed, and the "scenes"
        // key of Oculto is not carried over. Line endings are levelled on both sides because the
        // literal takes those of the checked-out source.
        Assert.Equal(
            """
            {
              "imagesVersion": 3,
              "msgVersion": 2,
              "msgVisible": true,
              "experiences": [
                {
                  "name": "Mi Cuento",
                  "id": 10,
                  "version": 4,
                  "size": 1,
                  "lowQuality": false,
                  "visible": true,
                  "active": true,
                  "zip": false,
                  "orientation": "portrait"
                },
                {
                  "name": "Año Nuevo",
                  "id": 11,
                  "version": 1,
                  "size": 1,
                  "lowQuality": true,
                  "visible": true,
                  "active": true,
                  "zip": true,
                  "orientation": "portrait"
                },
                {
                  "name": "Oculto",
                  "id": 12,
                  "version": 2,
                  "size": 1,
                  "lowQuality": false,
                  "visible": false,
                  "active": false,
                  "zip": false,
                  "orientation": "landscape"
                }
              ]
            }
            """.ReplaceLineEndings("\n"),
            File.ReadAllText(Out("ZelvoJson")).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The cases sit on the edges: 1 &lt;&lt; 20 bytes is exactly one megabyte and gives 1, one
    /// byte more gives 2, and an empty package still counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1 << 20, 1)]
    [InlineData((1 << 20) + 1, 2)]
    [InlineData(5L << 20, 5)]
    public void Sizes_are_whole_megabytes_rounded_up_and_at_least_one(long bytes, int megabytes) =>
        Assert.Equal(megabytes, CatalogueJson.Megabytes(bytes));

    [Fact]
    public void The_built_bundles_load_in_the_engine_with_their_scenes_by_name_and_the_pictures_as_sprites_of_the_normalised_names()
    {
        CataloguePacker.Pack(source.Folder, source.Output);

        // The bundle has to be loaded before the engine can find its scene by name.
        var cuento = ResourceBundle.LoadFromFile(engine, Out("micuento/micuento"));
        Assert.NotNull(cuento);
        Assert.Equal(["scenes/cuento.scene.json"], cuento.ScenePaths);
        var scene = engine.Scenes.Load("cuento");
        Assert.NotNull(scene);
        Assert.NotNull(engine.FindObject("Portada")?.GetComponent<ZelvoScripts.TextForScriptAPI>());
        // The asset is found by its file name without folder or extension. Width 8 identifies this
        // picture, as the other sample pictures are 4 wide.
        Assert.Equal(8, cuento.LoadAsset<Sprite>("fondo")?.Texture.Width);

        // The scene listed first in the catalogue is the one the experience opens.
        var oculto = ResourceBundle.LoadFromFile(engine, Out("oculto/oculto"));
        Assert.Equal(["scenes/segunda.scene.json", "scenes/primera.scene.json"], oculto?.ScenePaths);

        var images = ResourceBundle.LoadFromFile(engine, Out("images"));
        Assert.NotNull(images);
        // Mi Cuento.png must appear as micuento, the same name as its package.
        Assert.Equal(["anonuevo", "micuento", "oculto"], images.AssetNames.Order(StringComparer.Ordinal));
        Assert.Equal(4, images.LoadAsset<Sprite>("micuento")?.Texture.Width);

        var msg = ResourceBundle.LoadFromFile(engine, Out("msg"));
        Assert.Equal(["scenes/mensaje.scene.json"], msg?.ScenePaths);
        // A load can go wrong with no more than a log line, so the log is checked last, after all
        // bundles were read.
        Assert.Empty(logs.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_zipped_package_holds_only_the_installed_file_and_its_reduced_variant_takes_the_files_of_low()
    {
        CataloguePacker.Pack(source.Folder, source.Output);

        // The full scene has two root objects, Fuegos and Musica, and the one in low/ has just
        // Fuegos.
        foreach (var (file, objects) in new[] { ("anonuevo.zip", 2), ("anonuevo_low.zip", 1) })
        {
            using var zip = ZipFile.OpenRead(Out("anonuevo/" + file));
            var entry = Assert.Single(zip.Entries);
            // The entry is called anonuevo in both zips; the _low suffix belongs to the zip's own
            // name.
            Assert.Equal("anonuevo", entry.FullName);

            // Both entries have the same name, so each is extracted to a file named after its zip.
            var installed = Path.Combine(source.Root, file + ".bundle");
            entry.ExtractToFile(installed);
            var bundle = ResourceBundle.LoadFromFile(engine, installed);
            Assert.NotNull(bundle);
            var scene = engine.Scenes.Load("fiesta");
            Assert.Equal(objects, scene?.RootObjects.Count);
            // Both bundles hold a scene called fiesta, so the first is unloaded before the second
            // is loaded; otherwise the next Load could find the wrong one.
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    [Fact]
    public void A_second_pack_replaces_the_packages_and_removes_a_variant_no_longer_built()
    {
        CataloguePacker.Pack(source.Folder, source.Output);
        // Without "zip" and "lowQuality" the same entry now yields one plain file, so both zips of
        // the first pack are out of date.
        source.Write("catalogue.json", """
            { "experiences": [ { "name": "Año Nuevo", "id": 11, "version": 2 } ] }
            """);

        CataloguePacker.Pack(source.Folder, source.Output);

        Assert.True(File.Exists(Out("anonuevo/anonuevo")));
        Assert.False(File.Exists(Out("anonuevo/anonuevo.zip")));
        Assert.False(File.Exists(Out("anonuevo/anonuevo_low.zip")));
        Assert.Contains("\"version\": 2", File.ReadAllText(Out("ZelvoJson")), StringComparison.Ordinal);
        // No file whose name starts with a dot may remain anywhere in the output after the packs.
        Assert.Empty(Directory.EnumerateFiles(source.Output, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_zip_form_of_the_images_holds_one_png_per_entry_named_after_its_normalised_name()
    {
        source.Write("catalogue.json", """
            { "imagesType": "Zip", "experiences": [ { "name": "Mi Cuento", "id": 10 }, { "name": "Año Nuevo", "id": 11 } ] }
            """);
        // The new catalogue no longer lists Oculto, so its picture goes too and each remaining
        // picture has an entry.
        source.Delete("images/oculto.png");
        var jpeg = ImagesJpeg();
        // Swaps the PNG for a JPEG under the display name, so this covers both the other format
        // and the normalising of an accented name with a space.
        source.Delete("images/anonuevo.png").Write("images/Año Nuevo.jpg", jpeg);

        CataloguePacker.Pack(source.Folder, source.Output);

        using var zip = ZipFile.OpenRead(Out("images"));
        // The entry ends in .png although its source was a .jpg.
        Assert.Equal(["anonuevo.png", "micuento.png"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        using var stream = zip.GetEntry("anonuevo.png")!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // Decoding the bytes shows the entry is a readable picture that kept its width of 4.
        Assert.Equal(4, Zelvo.Platform.Imaging.ImageDecoder.Decode(copy.ToArray(), "a", "a").Width);
    }

    /// <summary>
    /// Picture returns PNG bytes, so they are decoded to a texture and encoded again as JPEG.
    /// </summary>
    private static byte[] ImagesJpeg() =>
        Zelvo.Platform.Imaging.ImageEncoder.EncodeJpeg(Zelvo.Platform.Imaging.ImageDecoder.Decode(ContentSource.Picture(30), "p", "p"));

    /// <summary>
    /// The names are pasted into JSON, so some are escaped twice: "a\\\\b" reaches the file as a\\b
    /// and is read as a\b, and "Tab\\tulado" is read with a real tab. The name " . " loses its
    /// spaces and becomes a single dot. The expected text is a fragment, with the file and field
    /// prefix checked separately.
    /// </summary>
    [Theory]
    [InlineData("..", "'..' normalises to '..', which cannot be a folder or URL name")]
    [InlineData(" . ", "normalises to '.', which cannot be a folder or URL name")]
    [InlineData("", "normalises to '', which cannot be a folder or URL name: it is empty")]
    [InlineData("   ", "it is empty")]
    [InlineData("../../etc", "it holds a path separator")]
    [InlineData("a\\\\b", "it holds a path separator")]
    [InlineData("Que?", "it holds '?'")]
    [InlineData("Uno#Dos", "it holds '#'")]
    [InlineData("%2e%2e", "it holds '%'")]
    [InlineData("C:algo", "it holds ':'")]
    [InlineData(".oculto", "it starts with a dot")]
    [InlineData("Tab\\tulado", "control or white-space")]
    public void An_entry_whose_name_normalises_to_an_unsafe_folder_name_is_refused_and_nothing_is_written(string name, string error)
    {
        source.Write("catalogue.json", $$"""{ "experiences": [ { "name": "{{name}}", "id": 1 } ] }""");

        var e = Assert.Throws<AuthoringException>(() => CataloguePacker.Pack(source.Folder, source.Output));

        // One bad name must give exactly one error, with no follow-up problems from the same
        // entry.
        var line = Assert.Single(e.Problems.Errors);
        Assert.StartsWith(Path.Combine(source.Folder, "catalogue.json") + ": experiences[0].name: ", line, StringComparison.Ordinal);
        Assert.Contains(error, line, StringComparison.Ordinal);
        // The output folder does not exist beforehand, so its absence shows that the refusal came
        // before anything was written.
        Assert.False(Directory.Exists(source.Output));
    }

    /// <summary>
    /// Normalising folds case, drops spaces and strips accents, so MI CUENTO and Micuentó both
    /// collide with Mi Cuento. Msg, Images and Zelvo Json are valid names by themselves but clash
    /// with the fixed files beside the experience folders; the last must be caught despite the
    /// capitals in ZelvoJson.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "Mi Cuento", "id": 1 }, { "name": "MI CUENTO", "id": 2 } ]""", "entry 'MI CUENTO': its normalised name 'micuento' is also that of entry 'Mi Cuento'")]
    [InlineData("""[ { "name": "Mi Cuento", "id": 1 }, { "name": "Micuentó", "id": 2 } ]""", "entry 'Micuentó': its normalised name 'micuento' is also that of entry 'Mi Cuento'")]
    [InlineData("""[ { "name": "Mi Cuento", "id": 1 }, { "name": "Otro", "id": 1 } ]""", "entry 'Otro': the id 1 is also that of entry 'Mi Cuento'")]
    [InlineData("""[ { "name": "Msg", "id": 1 } ]""", "entry 'Msg': its folder 'msg' would take the place of the message package")]
    [InlineData("""[ { "name": "Images", "id": 1 } ]""", "would take the place of the images package")]
    [InlineData("""[ { "name": "Zelvo Json", "id": 1 } ]""", "would take the place of the catalogue file")]
    [InlineData("""[ { "name": "Mi Cuento" } ]""", "experiences[0] ('Mi Cuento'): every entry needs a numeric \"id\"")]
    [InlineData("""[ { "name": "Mi Cuento", "id": "1" } ]""", "experiences[0].id: expected a 32-bit integer, found the text \"1\"")]
    [InlineData("""[ { "name": "Mi Cuento", "id": 1, "zipped": true } ]""", "experiences[0].zipped: unknown key")]
    [InlineData("""[ { "name": "Mi Cuento", "id": 1, "folder": "../fuera" } ]""", "experiences[0].folder: '../fuera' cannot be a file or URL name: it holds a path separator")]
    public void Colliding_names_repeated_ids_and_malformed_entries_are_refused_with_a_clear_error(string experiences, string error)
    {
        source.Write("catalogue.json", $$"""{ "experiences": {{experiences}} }""");

        var e = Assert.Throws<AuthoringException>(() => CataloguePacker.Pack(source.Folder, source.Output));

        // Looks for the message anywhere in the list, so a case may raise further errors without
        // failing.
        Assert.Contains(e.Problems.Errors, line => line.Contains(error, StringComparison.Ordinal));
        Assert.False(Directory.Exists(source.Output));
    }

    [Fact]
    public void Every_bad_scene_and_picture_is_listed_with_its_file_object_and_field_and_nothing_is_written()
    {
        // Four files are broken in different ways: an unknown component type on a child object, a
        // misspelt field, a reference to an id that the scene lacks, and bytes that are no
        // picture.
        source.Write("experiences/micuento/scenes/cuento.scene.json", """
            { "objects": [ { "id": 1, "name": "Portada", "children": [ { "id": 2, "name": "Boton", "components": [ { "type": "System.IO.File" } ] } ] } ] }
            """);
        source.Write("experiences/oculto/scenes/primera.scene.json", """
            { "objects": [ { "id": 1, "name": "Uno", "components": [ { "type": "TextForScriptAPI", "fields": { "textos": [] } } ] } ] }
            """);
        // The mistake is in the reduced variant, which shows that the files of low/ are validated
        // as well as the full scene.
        source.Write("experiences/anonuevo/low/scenes/fiesta.scene.json", """
            { "objects": [ { "id": 1, "name": "Fuegos", "components": [ { "type": "TextForScriptAPI", "fields": { "texts": [ { "ref": 9 } ] } } ] } ] }
            """);
        source.Write("images/Mi Cuento.png", [1, 2, 3, 4]);

        var e = Assert.Throws<AuthoringException>(() => CataloguePacker.Pack(source.Folder, source.Output));

        var errors = e.Problems.Errors;
        Assert.Contains(errors, l => l.StartsWith(Path.Combine(source.Folder, "experiences", "micuento", "scenes", "cuento.scene.json") + ": Portada/Boton: System.IO.File: unknown component type", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith(Path.Combine(source.Folder, "experiences", "oculto", "scenes", "primera.scene.json") + ": Uno (TextForScriptAPI): textos: TextForScriptAPI has no field 'textos'", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith(Path.Combine(source.Folder, "experiences", "anonuevo", "low", "scenes", "fiesta.scene.json") + ": Fuegos (TextForScriptAPI): texts[0]: no object with id 9", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.StartsWith(Path.Combine(source.Folder, "images", "Mi Cuento.png") + ": ", StringComparison.Ordinal));
        // All four mistakes come from one run, so the packer must gather problems across packages
        // instead of stopping at the first, and add no others.
        Assert.Equal(4, errors.Count);
        Assert.False(Directory.Exists(source.Output));
    }

    [Fact]
    public void A_package_without_a_scene_is_refused()
    {
        // This was the one scene of the message package; its folder stays behind, empty.
        source.Delete("msg/scenes/mensaje.scene.json");

        var e = Assert.Throws<AuthoringException>(() => CataloguePacker.Pack(source.Folder, source.Output));

        // With no scene file to point at, the error names the package folder.
        Assert.Equal($"{Path.Combine(source.Folder, "msg")}: no *.scene.json file: the app opens the first scene of the package", Assert.Single(e.Problems.Errors));
    }
}
