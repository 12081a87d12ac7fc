using System.Collections.Concurrent;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Barcode;

/// <summary>
/// Codes that reach the app without the camera: a picture file the user drops on the window (or picks), or text
/// pasted in. Pictures are read on a worker thread; <see cref="Scanned"/> is raised on the main thread at the start of
/// a frame (input phase), once per code. Whoever is scanning (the QR scanner) listens; the text is data, bounded in
/// length like a scanned one, and never interpreted here.
/// </summary>
public sealed class ScannedCodes : IFrameProcessor
{
    /// <summary>Largest picture file read, in bytes.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    private readonly Log log;
    private readonly int maxTextLength;
    private readonly ConcurrentQueue<(string Text, string Origin)> ready = new();
    private int reading;

    public ScannedCodes(Log log, int maxTextLength = BarcodeDecoder.DefaultMaxTextLength)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTextLength, 1);
        this.log = log;
        this.maxTextLength = maxTextLength;
    }

    /// <summary>Raised on the main thread with each code's text and where it came from (a file path, or "pasted text").</summary>
    public event Action<string, string>? Scanned;

    /// <summary>Pictures still being read.</summary>
    public int PendingPictures => Volatile.Read(ref reading);

    /// <summary>The engine's service, registered (and run at the start of every frame) on first use.</summary>
    public static ScannedCodes Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Find<ScannedCodes>() is { } codes)
        {
            return codes;
        }

        codes = new ScannedCodes(engine.Log, engine.Services.Find<BarcodeScannerSettings>()?.MaxTextLength ?? BarcodeDecoder.DefaultMaxTextLength);
        engine.Services.Set(codes);
        engine.AddProcessor(FramePhase.Input, codes);
        return codes;
    }

    /// <summary>Looks for a QR code in the PNG or JPEG picture at <paramref name="path"/>; what is found, or why not, follows in a later frame.</summary>
    public void ScanPicture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Interlocked.Increment(ref reading);
        _ = Task.Run(() =>
        {
            try
            {
                ReadPicture(path);
            }
            finally
            {
                Interlocked.Decrement(ref reading);
            }
        });
    }

    /// <summary>Takes <paramref name="text"/> as a scanned code (pasted by the user); delivered in the next frame.</summary>
    public void Submit(string text, string origin = "pasted text")
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(origin);
        if (text.Length == 0)
        {
            return;
        }

        if (text.Length > maxTextLength)
        {
            log.Warning($"Scanned code from {origin}: ignored a text of {text.Length} characters (at most {maxTextLength})");
            return;
        }

        ready.Enqueue((text, origin));
    }

    /// <summary>Delivers the codes found since the last frame.</summary>
    public void Process(Engine engine)
    {
        while (ready.TryDequeue(out var code))
        {
            if (Scanned is null)
            {
                log.Info($"Scanned code from {code.Origin}: nothing is scanning, so it was not used");
                continue;
            }

            Scanned.Invoke(code.Text, code.Origin);
        }
    }

    private void ReadPicture(string path)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxPictureBytes)
            {
                log.Warning($"Scanned code from {path}: the file has {length} bytes, more than the {MaxPictureBytes} a picture may have");
                return;
            }

            var decoder = new BarcodeDecoder(maxTextLength);
            if (decoder.DecodeFile(path) is { } result)
            {
                ready.Enqueue((result.Text, path));
            }
            else if (decoder.LastRejectedLength > 0)
            {
                log.Warning($"Scanned code from {path}: ignored a code of {decoder.LastRejectedLength} characters (at most {maxTextLength})");
            }
            else
            {
                log.Warning($"Scanned code from {path}: no QR code found in the picture");
            }
        }
        catch (Exception e) when (e is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Scanned code from {path}: {e.Message}");
        }
    }
}
