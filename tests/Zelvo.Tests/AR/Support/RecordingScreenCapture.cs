using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Objects;

namespace Zelvo.Tests.AR.Support;

/// <summary>
/// The screen of a headless run: when the frame is drawn (render phase) it writes each asked-for screenshot as a PNG
/// of the screen's size in one colour with an alpha below 255, as a GL read-back may carry, and notes which of the
/// watched objects were active in the drawn frame.
/// </summary>
internal sealed class RecordingScreenCapture : IScreenCapture, IFrameProcessor
{
    private readonly List<ScreenCaptureRequest> pending = [];
    private readonly SceneObject[] watched;

    private RecordingScreenCapture(SceneObject[] watched) => this.watched = watched;

    /// <summary>For each screenshot drawn: the names of the watched objects that were active.</summary>
    public List<string[]> ActiveWhenDrawn { get; } = [];

    public int Requests { get; private set; }

    public Color Fill { get; set; } = new(0.2f, 0.6f, 0.4f, 0.5f);

    public static RecordingScreenCapture Attach(Engine engine, params SceneObject[] watched)
    {
        var capture = new RecordingScreenCapture(watched);
        engine.Services.Set<IScreenCapture>(capture);
        engine.AddProcessor(FramePhase.Render, capture);
        return capture;
    }

    public ScreenCaptureRequest Request(string path)
    {
        Requests++;
        var request = new ScreenCaptureRequest(path);
        pending.Add(request);
        return request;
    }

    public void Process(Engine engine)
    {
        if (pending.Count == 0)
        {
            return;
        }

        var screen = Screen.Of(engine);
        var picture = new Texture(screen.Width, screen.Height);
        for (var y = 0; y < screen.Height; y++)
        {
            for (var x = 0; x < screen.Width; x++)
            {
                picture.SetPixel(x, y, Fill);
            }
        }

        ActiveWhenDrawn.Add([.. watched.Where(o => o.ActiveInHierarchy).Select(o => o.Name)]);
        foreach (var request in pending)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(request.Path)!);
            File.WriteAllBytes(request.Path, ImageEncoder.EncodePng(picture));
            request.Complete(null);
        }

        pending.Clear();
    }
}
