/*
 * Provides the valid starting inputs that the fuzz targets mutate. Some are read from the
 * repository's content folder, which is located by walking up from the test binaries; the others
 * are literals or are produced in memory by the project's writers and encoders. The samples are
 * layered: Packages embeds the first result of Bundles, which in turn embeds the second document
 * of Controllers and a Png picture. Reordering those lists therefore changes what the later
 * samples contain.
 */
using System.IO.Compression;
using System.Text;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Imaging;
using ZelvoApp;
using ZXing;
using ZXing.QrCode;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Valid inputs the mutations start from: the repository's content files and files made by our own writers.</summary>
public static class FuzzSamples
{
    /// <summary>The repository's content folder.</summary>
    public static string ContentDirectory { get; } = FindContent();

    /// <summary>
    /// Reads the file again on each call, so a caller gets its own array. The path is relative to
    /// the content folder; a rooted path would make Path.Combine drop that folder.
    /// </summary>
    public static byte[] Content(string relative) => File.ReadAllBytes(Path.Combine(ContentDirectory, relative));

    public static IReadOnlyList<byte[]> Catalogues()
    {
        var many = new ZelvoARData { imagesVersion = 3, msgVersion = 2, msgVisible = true };
        // The fields cycle so that one catalogue mixes states: i = 5 gives version 2 and active
        // false. The ñ in the name puts a multi-byte UTF-8 character in the sample.
        for (var i = 0; i < 20; i++)
        {
            many.experiences.Add(new ZelvoARZcloudData { name = $"Experiencia {i} Año", id = i, version = i % 3, size = 12, visible = true, active = i % 2 == 0, zip = true, orientation = "portrait" });
        }

        return [Content("catalogue/catalogue.json"), Encoding.UTF8.GetBytes(CatalogueJson.Write(many))];
    }

    public static IReadOnlyList<byte[]> Scenes() =>
        [Content("scenes/start.scene.json"), Content("scenes/menu.scene.json"), Content("scenes/demo.scene.json")];

    /// <summary>
    /// Bundles packs the second document by its index, so keep the order. That document writes
    /// curve keys both as objects and as [time, value] pairs.
    /// </summary>
    public static IReadOnlyList<byte[]> Controllers() =>
    [
        Content("animations/msgpanel.controller.json"),
        """
        {"name":"door","parameters":[{"name":"open","type":"bool","default":false},{"name":"speed","type":"float","default":1.5},{"name":"n","type":"int"}],
         "clips":[{"name":"Closed","length":1,"loop":true,"curves":[{"path":"Leaf","property":"rotation.y","keys":[{"time":0,"value":0,"inTangent":0,"outTangent":0},{"time":1,"value":90}],"postWrap":"pingpong"}],
                   "events":[{"time":0.5,"function":"Knock","string":"x"}]},
                  {"name":"Open","length":0.5,"curves":[{"property":"position.x","keys":[[0,0],[0.5,2]]}]}],
         "layers":[{"name":"Base","defaultState":"Closed","weight":1,"states":[{"name":"Closed","clip":"Closed","speed":1},{"name":"Open","clip":"Open","speed":2}],
                    "transitions":[{"from":"Closed","to":"Open","conditions":[{"parameter":"open","mode":"if"}],"duration":0.2},
                                   {"from":"*","to":"Closed","conditions":[{"parameter":"n","mode":"greater","threshold":3}],"hasExitTime":true,"exitTime":0.9,"offset":0.1}]}]}
        """u8.ToArray(),
    ];

    public static IReadOnlyList<byte[]> SettingsAssets() =>
    [
        Content("settings/AppSettings.json"),
        """{"serversUrls":["http://127.0.0.1:9","http://127.0.0.1:10"],"appDirectory":"ZelvoApp","jsonName":"ZelvoJson.json","imagesType":"Zip","imagesName":"Images","androidIdentificator":"_and","lowIdentificator":"_low"}"""u8.ToArray(),
    ];

    /// <summary>
    /// Infinity and NaN are quoted because JSON has no literal for them. The empty object stands
    /// for a store with no values yet.
    /// </summary>
    public static IReadOnlyList<byte[]> StoredSettingsFiles() =>
    [
        """{"firstRun":{"int":1},"lang":{"text":"Spanish"},"volume":{"float":0.75},"big":{"float":"Infinity"},"nan":{"float":"NaN"}}"""u8.ToArray(),
        """{}"""u8.ToArray(),
    ];

    /// <summary>
    /// Fills four bytes per pixel with seeded noise, so the same size and seed give the same pixels
    /// on each run.
    /// </summary>
    public static byte[] Png(int width, int height, int seed = 1)
    {
        var pixels = new byte[width * height * 4];
        new Random(seed).NextBytes(pixels);
        return ImageEncoder.EncodePng(new Texture(width, height, pixels, "sample"));
    }

    /// <summary>A PNG and a JPEG of a QR code holding <paramref name="text"/>.</summary>
    public static IReadOnlyList<byte[]> QrPictures(string text = "https://zelvo.example/experience?id=7&name=bosquemagico")
    {
        // The third picture is noise without a code, which covers a picture that decodes but
        // yields no barcode.
        var texture = QrTexture(text, 3);
        return [ImageEncoder.EncodePng(texture), ImageEncoder.EncodeJpeg(texture, 85), Png(4, 4)];
    }

    /// <summary>A picture of a QR code of <paramref name="text"/>, black on white with a quiet zone, <paramref name="scale"/> pixels per module.</summary>
    public static Texture QrTexture(string text, int scale)
    {
        // A requested size of 0 by 0 makes the writer return one cell per module plus the margin.
        // A 21-module code becomes 29 cells, or 87 pixels at scale 3. Text that is empty or too
        // long makes encode throw, which the QrText target catches.
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0, new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8", [EncodeHintType.MARGIN] = 4 });
        var width = matrix.Width * scale;
        var height = matrix.Height * scale;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Integer division spreads one module over a square of pixels: at scale 3, x from
                // 3 to 5 reads column 1.
                var value = matrix[x / scale, y / scale] ? (byte)0 : (byte)255;
                var at = ((y * width) + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = value;
                pixels[at + 3] = 255;
            }
        }

        return new Texture(width, height, pixels, "qr");
    }

    public static IReadOnlyList<byte[]> Bundles()
    {
        var scene = Content("scenes/menu.scene.json");
        var full = new BundleWriter("fuzzbundle")
            .AddScene("scenes/main.scene.json", scene)
            .AddSprite("images/icon.png", Png(8, 8), pivot: new System.Numerics.Vector2(0.25f, 0.75f))
            .AddAsset("images/photo.jpg", ImageEncoder.EncodeJpeg(new Texture(8, 8, new byte[8 * 8 * 4], "p")), BundleAssetKind.Texture)
            .AddAsset("animations/door.controller.json", Controllers()[1], BundleAssetKind.Animator)
            .AddAsset("data/notes.txt", "notas del paquete"u8.ToArray(), BundleAssetKind.Other)
            .ToArray();
        // Without compression, a byte changed in the entry's body lands in the scene text itself
        // instead of in a deflate stream.
        var stored = new BundleWriter("stored") { Compression = CompressionLevel.NoCompression }
            .AddScene("a.scene.json", scene)
            .ToArray();
        return [full, stored];
    }

    /// <summary>Flat packages as the pack tool makes them, stored and deflated, plus a small file that inflates to 32 MB.</summary>
    public static IReadOnlyList<byte[]> Packages()
    {
        // The last package inflates to 33,554,432 bytes, above both the 8 MB entry limit and the
        // 16 MB total limit that the Package target sets.
        var bundle = Bundles()[0];
        return
        [
            ZipMutator.Build([("bosquemagico", bundle), ("bosquemagico.manifest", "version 3"u8.ToArray()), ("icon.png", Png(16, 16))]),
            ZipMutator.Build([("a.txt", "uno"u8.ToArray()), ("b.txt", new byte[5000])], CompressionLevel.NoCompression),
            ZipMutator.Bomb("big.bin", 32 << 20),
        ];
    }

    /// <summary>
    /// Climbs parent folders until one holds Zelvo.slnx; the content folder itself is not checked.
    /// It runs in a static initializer, so a failure reaches the first user of the class wrapped in
    /// a TypeInitializationException.
    /// </summary>
    private static string FindContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.slnx")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"no repository above {AppContext.BaseDirectory}");
    }
}
