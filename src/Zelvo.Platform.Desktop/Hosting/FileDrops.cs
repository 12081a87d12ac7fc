using Raylib_cs;
using Zelvo.Platform.Barcode;

namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>Files dropped on the window: pictures are read for a QR code, as if the camera had seen it.</summary>
internal sealed class FileDrops : IFrameProcessor
{
    public void Process(Engine engine)
    {
        if (!Raylib.IsFileDropped())
        {
            return;
        }

        var codes = ScannedCodes.Of(engine);
        foreach (var path in Raylib.GetDroppedFiles())
        {
            engine.Log.Info($"dropped file {path}");
            codes.ScanPicture(path);
        }
    }
}
