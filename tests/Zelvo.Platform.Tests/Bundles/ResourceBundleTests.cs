/*
 * Builds small bundles with the writer, loads them from a file or from memory, and checks what the
 * engine, the loader and the log show afterwards. The statically imported BundleFixture supplies
 * the engine with its log, the sample bundle and Finish, which has to run before the result of a
 * background load is read. Most failures are checked in two places, a null result and the exact
 * text of the error line, so changing a message breaks these tests.
 */
using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Tests.IO;
using static Zelvo.Platform.Tests.Bundles.BundleFixture;

namespace Zelvo.Platform.Tests.Bundles;

public sealed class ResourceBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test or theory case has its
    /// own folder, and equal file names in different tests can't collide.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_bundle_loads_in_the_background_and_its_scenes_load_by_name_or_path_with_their_assets()
    {
        var (engine, log) = NewEngine();
        var path = temp.File("cuento");
        Cuento().WriteTo(path);

        var operation = ResourceBundle.LoadFromFileAsync(engine, path);
        Finish(engine, operation);
        // IsType fails on null, so a load that went wrong stops the test here and not at a later
        // member access.
        var bundle = Assert.IsType<ResourceBundle>(operation.Bundle);

        Assert.Equal(1f, operation.Progress);
        Assert.Equal("cuento", bundle.Name);
        Assert.Equal(["scenes/cuento.scene.json", "scenes/final.scene.json"], bundle.ScenePaths);
        // The short name has to resolve to the full scene path, while the second scene further
        // down is asked for by that full path; both forms must work.
        var scene = engine.Scenes.Load("cuento");
        Assert.NotNull(scene);
        Assert.Equal("scenes/cuento.scene.json", scene.Path);
        // The holder exists only because the scene load created it. Comparing by reference shows
        // that the scene and LoadAsset share one sprite object, not two decoded copies.
        var holder = engine.FindFirst<PictureHolder>()!;
        Assert.Same(bundle.LoadAsset<Sprite>("logo"), holder.picture);
        Assert.Equal(new Vector2(0.25f, 1f), holder.picture!.Pivot);
        Assert.Equal(Color.Red, holder.picture.Texture.GetPixel(0, 0));
        Assert.Equal(BinaryAssetKind.Audio, holder.sound!.Kind);
        Assert.Equal([1, 2, 3, 4], holder.sound.Bytes.ToArray());
        Assert.NotNull(engine.Scenes.Load("scenes/final.scene.json"));
        Assert.Empty(log.LinesAt(Logging.LogLevel.Error));
    }

    [Fact]
    public void Assets_load_by_name_once_and_by_type()
    {
        var (engine, _) = NewEngine();
        var bundle = BundleLoader.Of(engine).LoadFromMemory(Cuento().ToArray(), "cuento")!;

        var sprite = bundle.LoadAsset<Sprite>("logo");
        Assert.NotNull(sprite);
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("logo"));
        // One name can answer for two types: asking for a texture gives the very texture that the
        // sprite uses.
        Assert.Same(sprite.Texture, bundle.LoadAsset<Texture>("logo"));
        // The name exists here but belongs to a binary asset, so a type mismatch gives null just
        // as an unknown name does.
        Assert.Null(bundle.LoadAsset<Sprite>("music"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing"));
        Assert.Equal(["music"], bundle.LoadAllAssets<BinaryAsset>().Select(a => a.Name));
        // The two are the logo sprite and the music; the two scenes don't count as assets.
        Assert.Equal(2, bundle.LoadAllAssets<Asset>().Length);
        // Contains accepts the short name as well as the path with its extension.
        Assert.True(bundle.Contains("logo"));
        Assert.True(bundle.Contains("audio/music.ogg"));
        Assert.False(bundle.Contains("other"));
    }

    [Fact]
    public void The_file_is_not_held_open_and_can_be_deleted_right_after_loading()
    {
        var (engine, _) = NewEngine();
        var path = temp.File("cuento");
        Cuento().WriteTo(path);
        var operation = ResourceBundle.LoadFromFileAsync(engine, path);
        Finish(engine, operation);

        // The scene and the sprite are first requested after the file and its folder are gone, so
        // their data can't come from disk any more. The folder is created again, empty, and so
        // exists when Dispose runs after the test.
        File.Delete(path);
        Directory.Delete(temp.Path, recursive: true);
        Directory.CreateDirectory(temp.Path);

        Assert.NotNull(engine.Scenes.Load("cuento"));
        Assert.NotNull(operation.Bundle!.LoadAsset<Sprite>("logo"));
    }

    [Fact]
    public void Unloading_with_its_objects_frees_every_asset_and_the_scenes_and_name()
    {
        var (engine, log) = NewEngine();
        var loader = BundleLoader.Of(engine);
        var bundle = loader.LoadFromMemory(Cuento().ToArray(), "first")!;
        // Both assets are loaded before the unload because their own IsUnloaded flags are checked
        // afterwards.
        var sprite = bundle.LoadAsset<Sprite>("logo")!;
        var sound = bundle.LoadAsset<BinaryAsset>("music")!;

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.False(bundle.IsLoaded);
        Assert.True(sprite.IsUnloaded);
        Assert.True(sprite.Texture.IsUnloaded);
        Assert.True(sound.IsUnloaded);
        Assert.Null(engine.Scenes.Load("cuento"));
        Assert.Contains("Scene 'cuento' couldn't be loaded because it is neither a built-in scene nor in a loaded bundle", log.Lines);
        Assert.Null(bundle.LoadAsset<Sprite>("logo"));
        Assert.Empty(loader.Loaded);
        // The bundle's name is written inside its bytes, so this one is named 'cuento' again
        // despite the different second argument. It loads only if the unload released that name.
        Assert.NotNull(loader.LoadFromMemory(Cuento().ToArray(), "again"));
    }

    [Fact]
    public void Unloading_without_its_objects_leaves_loaded_assets_usable()
    {
        var (engine, _) = NewEngine();
        var bundle = BundleLoader.Of(engine).LoadFromMemory(Cuento().ToArray(), "cuento")!;
        var sprite = bundle.LoadAsset<Sprite>("logo")!;

        // With false only the bundle goes: the sprite obtained earlier, and the texture behind it,
        // must stay readable.
        bundle.Unload(unloadAllLoadedObjects: false);

        Assert.False(sprite.IsUnloaded);
        Assert.Equal(Color.Red, sprite.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_fails_with_an_error_line()
    {
        var (engine, log) = NewEngine();
        var first = temp.File("a");
        var second = temp.File("b");
        Cuento().WriteTo(first);
        Cuento().WriteTo(second);
        // The first load is finished before the second starts, so the name is already taken. The
        // files are called 'a' and 'b', which shows that the clash comes from the name stored in
        // the bundle, not from the file name.
        Finish(engine, ResourceBundle.LoadFromFileAsync(engine, first));

        var operation = ResourceBundle.LoadFromFileAsync(engine, second);
        Finish(engine, operation);

        Assert.Null(operation.Bundle);
        Assert.Contains($"Bundle '{second}' couldn't be loaded: a bundle named 'cuento' is already loaded (from '{first}')", log.Lines);
    }

    [Fact]
    public void A_missing_file_gives_no_bundle_and_an_error_line_naming_the_path()
    {
        var (engine, log) = NewEngine();
        var path = temp.File("nothing/here");

        var operation = ResourceBundle.LoadFromFileAsync(engine, path);
        Finish(engine, operation);

        Assert.Null(operation.Bundle);
        // The whole list of error lines is compared, so it's read before the synchronous attempt
        // below, which could log a failure of its own.
        Assert.Equal([$"Bundle '{path}' couldn't be loaded: the file does not exist"], log.LinesAt(Logging.LogLevel.Error));
        Assert.Null(ResourceBundle.LoadFromFile(engine, path));
    }

    public static TheoryData<string, byte[]> CorruptFiles()
    {
        // The damaged cases are cut from valid bytes. The last one overwrites bytes 200 to 499
        // with zeros and keeps the length, so the sample must be at least 500 bytes long or the
        // slices throw. In the garbage case the cast wraps: index 9 gives 279, stored as 23.
        var good = Cuento().ToArray();
        return new()
        {
            { "empty", [] },
            { "garbage", [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 31))] },
            { "truncated", good[..(good.Length / 2)] },
            { "cut before the end record", good[..^10] },
            { "damaged in the middle", [.. good[..200], .. new byte[300], .. good[500..]] },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_fails_cleanly_with_an_error_line(string what, byte[] bytes)
    {
        var (engine, log) = NewEngine();
        var path = temp.File(what);
        File.WriteAllBytes(path, bytes);

        var operation = ResourceBundle.LoadFromFileAsync(engine, path);
        Finish(engine, operation);

        Assert.Null(operation.Bundle);
        // Single demands exactly one error line per failed load, whichever stage rejected the
        // bytes.
        var line = Assert.Single(log.LinesAt(Logging.LogLevel.Error));
        Assert.StartsWith($"Bundle '{path}' couldn't be loaded: ", line, StringComparison.Ordinal);
        Assert.Empty(BundleLoader.Of(engine).Loaded);
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_is_an_error_naming_the_bundle_and_asset()
    {
        var (engine, log) = NewEngine();
        // The ten bytes have a .png name but hold no decodable picture. The bundle still loads,
        // because the picture is decoded only when something asks for it: first LoadAsset, then
        // the scene whose holder refers to it.
        var bytes = new BundleWriter("broken")
            .AddScene("s.scene.json", """{"objects": [{"id": 1, "name": "L", "components": [{"type": "PictureHolder", "fields": {"picture": {"asset": "bad.png"}}}]}]}""")
            .AddSprite("bad.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2])
            .ToArray();
        var bundle = BundleLoader.Of(engine).LoadFromMemory(bytes, "broken")!;

        Assert.Null(bundle.LoadAsset<Sprite>("bad"));
        // A scene that refers to an undecodable asset isn't loaded at all, rather than loaded with
        // an empty field.
        Assert.Null(engine.Scenes.Load("s"));

        var lines = log.LinesAt(Logging.LogLevel.Error);
        // The first error comes from the direct request and the last from the scene load, which
        // words it differently; lines between them are left unchecked.
        Assert.StartsWith("Bundle 'broken': asset 'bad' couldn't be loaded: broken:bad.png: ", lines[0], StringComparison.Ordinal);
        Assert.Contains("asset 'bad.png' of bundle 'broken' couldn't be decoded", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_bundle_from_a_folder_takes_scenes_in_path_order_and_kinds_from_extensions()
    {
        var folder = temp.File("content");
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "media"));
        // Scene b is written before scene a, so the expected order can't come from creation order.
        File.WriteAllText(Path.Combine(folder, "scenes", "b.scene.json"), """{"objects": []}""");
        File.WriteAllText(Path.Combine(folder, "scenes", "a.scene.json"), """{"objects": []}""");
        File.WriteAllBytes(Path.Combine(folder, "media", "logo.png"), Imaging.TestImages.Png());
        // A single zero byte is enough, since the manifest takes the kind from the extension
        // without decoding the content.
        File.WriteAllBytes(Path.Combine(folder, "media", "clip.mp4"), [0]);
        File.WriteAllBytes(Path.Combine(folder, "media", "door.animator.json"), [0]);
        File.WriteAllText(Path.Combine(folder, ".DS_Store"), "junk");

        var manifest = BundleWriter.FromFolder(folder, "pack").BuildManifest();

        Assert.Equal(["scenes/a.scene.json", "scenes/b.scene.json"], manifest.ScenePaths);
        // Only the last extension is dropped, so 'door.animator.json' becomes 'door.animator'. The
        // junk file must not appear in the list.
        Assert.Equal(
            [("clip", BundleAssetKind.Video), ("door.animator", BundleAssetKind.Animator), ("logo", BundleAssetKind.Sprite)],
            manifest.Assets.Select(a => (a.Name, a.Kind)));
    }
}
