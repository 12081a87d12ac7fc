/*
 * Checks fonts carried as binary assets at three stages: the raw bytes through FontBytes.Check,
 * text measuring through TrueTypeFontMetrics, and drawing in a real window. A monospaced system
 * font plays the bundle font, because its widths are easy to tell from the default font's. The
 * drawing test follows the font's whole life in one run: a script takes a screenshot while the
 * font is loaded, a frame callback then unloads it, and the count of atlases must fall back to
 * zero.
 */
using System.Buffers.Binary;
using System.Numerics;
using StbImageSharp;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Desktop.Rendering;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.UI;
using Camera = Zelvo.Platform.Rendering.Camera;

namespace Zelvo.Platform.Desktop.Tests;

/// <summary>Fonts shipped in bundles: checked bytes, measured and drawn with, freed on unload; DejaVu Sans otherwise.</summary>
[Collection(WindowCollection.Name)]
public sealed class BundleFontTests : IDisposable
{
    // A monospaced face stands in for a bundle's font: its letters are all as wide, unlike the default family's.
    private const string MonoPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-font-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private static byte[] Mono() => File.ReadAllBytes(MonoPath);

    private static BinaryAsset FontAsset(byte[] bytes, string file = "fonts/mono.ttf") => new("mono", BinaryAssetKind.Font, bytes, file);

    /// <summary>
    /// Each row pairs damaged bytes with a part of the message expected for them. The real font is
    /// the starting point for the last three rows, so only the intended damage separates them from
    /// a good file.
    /// </summary>
    public static TheoryData<byte[], string> BadFonts()
    {
        var mono = Mono();
        var renamed = (byte[])mono.Clone();
        // The table count is a big-endian number at offset 4. The records start at offset 12 and
        // take 16 bytes each, with the four-letter tag first, so record 2 starts at 12 + 2 × 16 =
        // 44.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(renamed.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // Renaming the tag in place keeps every length and offset as it was, so the missing
            // table is what the check has to notice.
            if (renamed.AsSpan(12 + (16 * i), 4).SequenceEqual("cmap"u8))
            {
                "cmaq"u8.CopyTo(renamed.AsSpan(12 + (16 * i)));
            }
        }

        byte[] Text(string content) => System.Text.Encoding.Latin1.GetBytes(content);
        // The 40-byte cut holds the 12-byte header, one whole record and part of a second, so the
        // directory itself is incomplete. Half the file keeps the directory but loses data that it
        // points to.
        return new TheoryData<byte[], string>
        {
            { [], "the file is empty" },
            { Text("ttcf" + new string('\0', 20)), "a font collection (.ttc); only single TrueType or OpenType fonts are read" },
            { Text("wOFF" + new string('\0', 20)), "a web font (WOFF); only TrueType or OpenType fonts are read" },
            { Text("<html>not a font</html>"), "not a TrueType or OpenType font (no font signature)" },
            { mono[..40], "the table directory runs past the end of the file" },
            { mono[..(mono.Length / 2)], "runs past the end of the file" },
            { renamed, "the 'cmap' table is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Font_bytes_are_checked_before_the_rasteriser_reads_them(byte[] bytes, string problem)
    {
        var found = FontBytes.Check(bytes);

        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
    }

    [Fact]
    public void A_real_font_passes_and_an_oversized_file_is_refused_by_its_size()
    {
        Assert.Null(FontBytes.Check(Mono()));
        Assert.Null(FontBytes.Check(File.ReadAllBytes(TextRenderer.DefaultFontPath)));
        // The limit is 16 × 1024 × 1024 = 16777216 bytes and the array has one more. It has no
        // font signature either, so the expected message also shows that size is judged first.
        Assert.Equal("the file has 16777217 bytes, more than the 16 MB a font may have", FontBytes.Check(new byte[FontBytes.MaxBytes + 1]));
    }

    [Fact]
    public void Layout_measures_with_a_bundle_font_and_falls_back_to_dejavu_for_a_bad_or_unloaded_one()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var metrics = TrueTypeFontMetrics.Load(TextRenderer.DefaultFontPath, log)!;
        var mono = FontAsset(Mono());
        var bad = FontAsset([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "fonts/bad.ttf");
        // A null font means the default one; this width is the yardstick for each fallback below.
        var dejavu = metrics.MeasureWidth(null, "iiii", 10f, FontStyle.Normal);

        var monoWidth = metrics.MeasureWidth(mono, "iiii", 10f, FontStyle.Normal);
        // Narrow and wide letters measuring alike shows that the monospaced face was used.
        Assert.Equal(metrics.MeasureWidth(mono, "mmmm", 10f, FontStyle.Normal), monoWidth, 3);
        // A letter is about 12.4 px wide at size 24, so four at size 10 take about 4 × 12.4 × 10 /
        // 24 = 20.7.
        Assert.InRange(monoWidth, 20f, 21.5f);
        Assert.NotEqual(dejavu, monoWidth, 1);

        Assert.Equal(dejavu, metrics.MeasureWidth(bad, "iiii", 10f, FontStyle.Normal));
        // Measured a second time so that the log check below can show the problem is reported
        // once, not on each use.
        Assert.Equal(dejavu, metrics.MeasureWidth(bad, "iiii", 10f, FontStyle.Normal));
        Assert.Equal(["font fonts/bad.ttf: not a TrueType or OpenType font (no font signature); the default font is used"], sink.Lines);

        mono.Unload();
        // This font was measured successfully above, so a width kept from before the unload would
        // show up here.
        Assert.Equal(dejavu, metrics.MeasureWidth(mono, "iiii", 10f, FontStyle.Normal));
    }

    [DisplayFact]
    public void A_label_in_a_bundle_font_is_drawn_with_it_and_its_atlases_go_when_the_asset_unloads()
    {
        var engine = new Engine(new EngineOptions { Log = new Log() });
        var sink = new MemoryLogSink();
        engine.Log.AddSink(sink);
        // The same size as the window opened below; the label positions and the pixel rows read
        // later depend on it.
        Platform.Hosting.Screen.Of(engine, 300, 200);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        var mono = FontAsset(Mono());
        // Places a label by its centre, with y counted upwards from the middle of the canvas. At a
        // height of 200, y = 40 centres the text on pixel row 60 and y = -40 on row 140, which is
        // why rows 40 to 80 and 120 to 160 are measured.
        Text Label(string name, float y, Asset? font)
        {
            var rect = engine.CreateObject(name, canvas.Transform).AddComponent<LayoutRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
            rect.SizeDelta = new Vector2(280, 40);
            rect.AnchoredPosition = new Vector2(0, y);
            var label = rect.SceneObject.AddComponent<Text>();
            label.FontSize = 24f;
            label.Color = Color.White;
            label.Font = font;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // The closing bar puts ink after the last letter, so the measured width spans eight
            // full letter advances.
            label.Value = "iiiiiiii|";
            return label;
        }

        var monoLabel = Label("Mono", 40, mono);
        Label("Default", -40, null);
        var atlases = new List<int>();
        // Declared before it is built because the frame callback captures it; until the host and
        // its renderer exist, the callback takes no sample.
        DesktopHost? host = null;
        HostInput.Of(engine).FrameFilled += _ =>
        {
            if (host?.Renderer is { } renderer)
            {
                // Sampled before the unload below, so the frame that unloads still records the
                // earlier count and only later frames can show zero.
                atlases.Add(renderer.Resources.Text.BundleAtlasCount);
            }

            // The script asks for its screenshot after 0.2 s, so waiting until 0.3 s keeps the
            // font alive for the picture. The script's second wait leaves frames in which the
            // atlases can go.
            if (engine.Time.UnscaledTime > 0.3f && !mono.IsUnloaded)
            {
                // Hidden before its font goes, so later frames have no label that asks for the
                // unloaded font.
                monoLabel.SceneObject.SetActive(false);
                mono.Unload();
            }
        };

        var runner = new ScriptRunner(engine, ScriptParser.Parse("wait 0.2\nscreenshot fonts.png\nwait 0.3\nquit", "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        host = new DesktopHost(engine, new DesktopHostOptions { Width = 300, Height = 200, Antialiasing = false, Resizable = false });
        host.Run(maxSeconds: 20f);
        // Checked before the picture is opened, since a failed script may not have written one.
        Assert.True(runner.Failure is null, runner.Failure);

        using var file = File.OpenRead(Path.Combine(directory, "fonts.png"));
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        int InkWidth(int top, int bottom)
        {
            // With no ink at all these starting values give a hugely negative width, which falls
            // outside both expected ranges.
            var (left, right) = (int.MaxValue, -1);
            for (var y = top; y < bottom; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    // The text is white on black, so the red channel alone is enough to find ink.
                    if (image.Data[((y * image.Width) + x) * 3] > 128)
                    {
                        (left, right) = (Math.Min(left, x), Math.Max(right, x));
                    }
                }
            }

            return right - left;
        }

        // Eight i of the monospaced face at 24 px take about 8 × 12.4 px; DejaVu Sans's narrow i, about 8 × 5.7.
        var monoInk = InkWidth(40, 80);
        var defaultInk = InkWidth(120, 160);
        Assert.InRange(monoInk, 95, 112);
        Assert.InRange(defaultInk, 45, 70);
        Assert.Contains(atlases, n => n > 0);
        // The last sample was taken after the unload, so a remaining atlas would mean that the
        // renderer still holds the font's textures.
        Assert.Equal(0, atlases[^1]);
        Assert.DoesNotContain(sink.Lines, l => l.Contains("font", StringComparison.Ordinal) && l.Contains("default font", StringComparison.Ordinal));
    }
}
