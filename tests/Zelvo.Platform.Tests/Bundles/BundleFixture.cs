/*
 * Holds what the bundle tests share: a component and a scene that use bundle assets, an engine
 * whose log can be read, and two ways to make a bundle. Cuento goes through BundleWriter and gives
 * a valid one. Zip, with Manifest and Utf8, puts raw entries together without checks, so broken
 * bundles can be made too. Finish steps an engine until a load has ended.
 */
using System.IO.Compression;
using System.Text;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Tests.Imaging;

namespace Zelvo.Platform.Tests.Bundles;

/// <summary>A component of the test scenes that shows a picture from a bundle.</summary>
public sealed class PictureHolder : Behaviour
{
    public Sprite? picture;

    public BinaryAsset? sound;
}

internal static class BundleFixture
{
    /// <summary>
    /// The picture is referred to by its path in the bundle, the sound by the short name "music",
    /// so both forms of reference are used.
    /// </summary>
    public const string CuentoScene = """
        {"scene": "cuento", "objects": [
          {"id": 1, "name": "Logo", "components": [
            {"type": "PictureHolder", "fields": {"picture": {"asset": "images/logo.png"}, "sound": {"asset": "music"}}}]}]}
        """;

    public static (Engine Engine, MemoryLogSink Log) NewEngine()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var engine = new Engine(new EngineOptions { Log = log });
        // The scene names its component as the text "PictureHolder", so the type is registered
        // with the engine that will load it.
        engine.Registry.Register<PictureHolder>();
        return (engine, sink);
    }

    public static BundleWriter Cuento(string name = "cuento") => new BundleWriter(name)
        .AddScene("scenes/cuento.scene.json", CuentoScene)
        .AddScene("scenes/final.scene.json", """{"objects": [{"id": 1, "name": "End"}]}""")
        .AddSprite("images/logo.png", TestImages.Png(), pivot: new System.Numerics.Vector2(0.25f, 1f))
        .AddAsset("audio/music.ogg", [1, 2, 3, 4], BundleAssetKind.Audio);

    /// <summary>Steps frames until the operation is done (the file is read on a worker thread).</summary>
    public static void Finish(Engine engine, IAsyncOperation operation)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!operation.IsDone)
        {
            // The deadline turns a load that hangs into a failed test; the short sleep gives the
            // worker thread time between frames.
            Assert.True(DateTime.UtcNow < deadline, "the load did not finish");
            engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>A zip built entry by entry, for bundles the writer would refuse to make.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var output = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so this block must end
        // before ToArray; leaveOpen keeps the memory stream usable after it.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Names go in as they are, even repeated ones. Each entry's stream closes before
                // the next opens, since an archive being created can write one entry at a time.
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The arguments are pasted in as raw JSON, so callers must escape special characters in them.
    /// The defaults give a valid manifest that lists nothing.
    /// </summary>
    public static string Manifest(string scenes = "[]", string assets = "[]", string name = "b") =>
        $$"""{"format": "zelvo-bundle/1", "name": "{{name}}", "scenes": {{scenes}}, "assets": {{assets}}}""";
}
