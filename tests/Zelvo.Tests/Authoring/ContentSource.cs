/*
 * Builds throwaway content sources on disk for the authoring tests. Sample writes a complete valid
 * source through the Write overloads, and tests then overwrite or delete single files to create
 * the case they need. Root holds both the source folder and the output folder, so disposing the
 * instance removes whatever was packed as well.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Imaging;

namespace Zelvo.Tests.Authoring;

/// <summary>A content source folder written file by file in a temporary folder, removed afterwards.</summary>
public sealed class ContentSource : IDisposable
{
    /// <summary>
    /// Root's initialiser runs before this body, so the path is set. Folder appears with the first
    /// Write, while Output is left uncreated so that tests can assert a refused pack wrote nothing.
    /// </summary>
    public ContentSource() => Directory.CreateDirectory(Root);

    /// <summary>The temporary folder; the source is <see cref="Folder"/>, outputs go beside it.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zelvo-tests", "authoring-" + Guid.NewGuid().ToString("N"));

    public string Folder => Path.Combine(Root, "source");

    public string Output => Path.Combine(Root, "out");

    /// <summary>
    /// Ids count from 1 in argument order, and names go into the JSON unescaped, so they must not
    /// hold quotes or backslashes. PlainScene("tres", "D") gives one object with id 1 and name D.
    /// </summary>
    public static string PlainScene(string sceneName, params string[] objects) =>
        $$"""{ "scene": "{{sceneName}}", "objects": [ {{string.Join(", ", objects.Select((name, i) => $$"""{ "id": {{i + 1}}, "name": "{{name}}" }"""))}} ] }""";

    /// <summary>
    /// One flat colour fills the picture; the red value tells pictures apart and the size lets a
    /// test recognise which one it loaded.
    /// </summary>
    public static byte[] Picture(byte red, int width = 4, int height = 3)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Zelvo.Platform.Color(red / 255f, 0.5f, 0.25f, 1f));
            }
        }

        return ImageEncoder.EncodePng(texture);
    }

    public ContentSource Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and replaces an existing file, so a test can override one file of
    /// the sample. Returning the instance allows chaining.
    /// </summary>
    public ContentSource Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>
    /// A file that does not exist is ignored, but a missing parent folder makes File.Delete throw.
    /// </summary>
    public ContentSource Delete(string relative)
    {
        File.Delete(Path.Combine(Folder, relative));
        return this;
    }

    /// <summary>
    /// A catalogue of three experiences: "Mi Cuento" plain, "Año Nuevo" zipped with a reduced variant whose low/
    /// folder replaces its scene, "Oculto" hidden, inactive, landscape, with two scenes the second listed first.
    /// </summary>
    public static ContentSource Sample()
    {
        var source = new ContentSource();
        source.Write("catalogue.json", """
            {
              "imagesVersion": 3,
              "msgVersion": 2,
              "msgVisible": true,
              "experiences": [
                { "name": "Mi Cuento", "id": 10, "version": 4 },
                { "name": "Año Nuevo", "id": 11, "version": 1, "zip": true, "lowQuality": true, "orientation": "portrait" },
                { "name": "Oculto", "id": 12, "version": 2, "visible": false, "active": false, "orientation": "landscape",
                  "scenes": ["scenes/segunda.scene.json"] }
              ]
            }
            """);
        source.Write("msg/scenes/mensaje.scene.json", PlainScene("mensaje", "Panel"));
        // This picture carries the display name and the others the normalised one, so both
        // spellings are covered.
        source.Write("images/Mi Cuento.png", Picture(200));
        source.Write("images/anonuevo.png", Picture(100));
        // The scene has no "scene" key, yet PackTests loads it as cuento, the stem of its file
        // name.
        source.Write("experiences/micuento/scenes/cuento.scene.json", """
            { "objects": [ { "id": 1, "name": "Portada", "components": [ { "type": "TextForScriptAPI" } ] } ] }
            """);
        source.Write("experiences/micuento/textures/fondo.png", Picture(50, 8, 8));
        source.Write("experiences/anonuevo/scenes/fiesta.scene.json", PlainScene("fiesta", "Fuegos", "Musica"));
        // One object here against two in the full scene shows which variant was packed.
        source.Write("experiences/anonuevo/low/scenes/fiesta.scene.json", PlainScene("fiesta", "Fuegos"));
        source.Write("experiences/oculto/scenes/primera.scene.json", PlainScene("primera", "Uno"));
        source.Write("experiences/oculto/scenes/segunda.scene.json", PlainScene("segunda", "Dos"));
        source.Write("images/oculto.png", Picture(10));
        return source;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
