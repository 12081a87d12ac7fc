/*
 * Builds one static interface scene in code, runs it in a real window for a set time and prints a
 * single line of frame figures. Run creates a grid under a canvas, fills it with identical cards
 * whose parts are placed by Child, and then adds a FrameProbe, which samples frames while the host
 * runs. Everything must be in the scene before the host starts, and the report is read only after
 * the host's Run has returned. The exit code is 0 after a run and 2 without a display.
 */
using System.Globalization;
using System.Numerics;
using Zelvo.Platform;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.UI;

namespace Zelvo.Benchmarks.Render;

/// <summary>
/// Whole-window figures for an interface: a screen of 200 cards (background, picture, icon, title and subtitle
/// each, all on screen), laid out and drawn every frame with the TrueType font, frame rate uncapped.
/// Needs a display (Xvfb will do).
/// </summary>
public static class CardScreenBenchmark
{
    public static int Run(string[] args)
    {
        var cardCount = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 5f;
        if (!DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine("card benchmark: no display (set DISPLAY or run under Xvfb)");
            return 2;
        }

        var engine = new Engine();
        // A target this far above any reachable rate keeps the frame limiter from setting the
        // measured frame time.
        engine.Time.TargetFrameRate = 100_000;
        Screen.Of(engine, 540, 960);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var grid = engine.CreateObject("Grid", canvas.Transform);
        var gridRect = grid.AddComponent<LayoutRect>();
        gridRect.Stretch();
        var layout = grid.AddComponent<GridLayoutGroup>();
        var columns = 10;
        // Rounds up so that a part-filled last row still gets its height: 200 cards give 20 rows,
        // 201 give 21.
        var rows = (cardCount + columns - 1) / columns;
        // Divides a 1080 by 1920 area into equal slots and takes the 8-unit spacing off each. With
        // 200 cards a cell is 1080/10 - 8 = 100 wide and 1920/20 - 8 = 88 high, so more cards mean
        // flatter cells, not more columns.
        layout.CellSize = new Vector2(1080f / columns - 8f, 1920f / rows - 8f);
        layout.Spacing = new Vector2(8f, 8f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        // The fixed seed gives the cards the same colours on each run, so runs draw the same
        // content.
        var random = new Random(7);
        for (var i = 0; i < cardCount; i++)
        {
            var card = engine.CreateObject($"Card {i}", grid.Transform);
            card.AddComponent<LayoutRect>();
            card.AddComponent<Image>().Color = new Color(0.15f, 0.17f, 0.22f);
            card.AddComponent<Button>();
            Child(engine, card, "Picture", new Vector2(0.05f, 0.45f), new Vector2(0.95f, 0.95f)).AddComponent<Image>().Color =
                new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
            var icon = Child(engine, card, "Icon", new Vector2(0.7f, 0.05f), new Vector2(0.95f, 0.2f)).AddComponent<Image>();
            icon.Type = ImageType.Filled;
            icon.FillAmount = 0.7f;
            var title = Child(engine, card, "Title", new Vector2(0.05f, 0.25f), new Vector2(0.95f, 0.42f)).AddComponent<Text>();
            title.Value = $"Experiencia {i}";
            title.FontSize = 16f;
            title.FontStyle = FontStyle.Bold;
            var subtitle = Child(engine, card, "Subtitle", new Vector2(0.05f, 0.05f), new Vector2(0.7f, 0.22f)).AddComponent<Text>();
            subtitle.Value = "Descargar · 12 MB";
            subtitle.FontSize = 12f;
        }

        var probe = engine.CreateObject("Probe").AddComponent<FrameProbe>();
        probe.WarmupSeconds = 1f;
        var host = new DesktopHost(engine, new DesktopHostOptions { Antialiasing = false });
        // The probe skips frames until its warm-up has passed, so that time is added to leave the
        // requested seconds for measuring.
        host.Run(seconds + probe.WarmupSeconds);

        Console.WriteLine(probe.Report($"render: {cardCount} UI cards, 540x960"));
        return 0;
    }

    /// <summary>
    /// Adds a part to a card, with min and max as fractions of the card's own size and no extra
    /// size on top. The picture's 0.05 to 0.95 by 0.45 to 0.95 thus covers 90 by 44 units of a 100
    /// by 88 cell.
    /// </summary>
    private static Zelvo.Platform.Objects.SceneObject Child(Engine engine, Zelvo.Platform.Objects.SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = engine.CreateObject(name, parent.Transform);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        return o;
    }
}
