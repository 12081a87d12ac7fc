using System.Collections;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.UI;

namespace ZelvoAR;

/// <summary>
/// Opens the camera through a barcode scanner, shows its picture in two raw images and passes the text of every QR
/// code found while scanning to <see cref="onFound"/>. Pictures dropped on the window reach the same list while it
/// scans. The catalogue menu writes its messages about a code into <see cref="textResult"/>.
/// </summary>
public class QRScanner : Behaviour
{
    private static readonly Wait CameraRelease = Wait.Seconds(0.1f);

    /// <summary>The event list of a found code; its argument is the code's text.</summary>
    public sealed class ScanResultText : EventList<string>
    {
    }

    public RawImage? Image;
    public RawImage? content;
    public Text? textResult;
    public bool isPlaying;
    public ScanResultText onFound = new();
    public EventList onScanning = new();
    public EventList onPause = new();

    private ScannedCodes? dropped;
    private bool madeScanner;

    /// <summary>The scanner; null until created (first enable) and after it is destroyed.</summary>
    public BarcodeScanner? scanner { get; private set; }

    /// <summary>Asks the scanner to look for codes; a second call before <see cref="StopScanner"/> does nothing.</summary>
    public void StartScanner()
    {
        if (isPlaying)
        {
            return;
        }

        isPlaying = true;
        if (scanner is null)
        {
            Log.Warning("No valid camera - Click Start", this);
            return;
        }

        scanner.Scan(OnCode);
        ListenForDroppedCodes(true);
    }

    public void StopScanner()
    {
        if (scanner is null)
        {
            Log.Warning("No valid camera - Click Stop", this);
            return;
        }

        scanner.Stop();
        ListenForDroppedCodes(false);
        isPlaying = false;
    }

    /// <summary>Destroys the scanner (releasing the camera) and forgets it; this component does not make another.</summary>
    public void DestroyScanner()
    {
        if (scanner is null)
        {
            return;
        }

        ListenForDroppedCodes(false);
        scanner.FeedReady -= OnFeedReady;
        scanner.StatusChanged -= OnStatusChanged;
        scanner.Destroy();
        scanner = null;
    }

    /// <summary>A routine: destroys the scanner, then after 0.1 s calls <paramref name="callback"/>. Without a scanner it ends at once without calling it.</summary>
    public IEnumerator StopCamera(Action callback)
    {
        if (scanner is null)
        {
            yield break;
        }

        DestroyScanner();
        yield return CameraRelease;
        callback?.Invoke();
    }

    /// <summary>
    /// Reads the code in the PNG or JPEG picture at <paramref name="path"/> (as typed or pasted: surrounding quotes and a
    /// file:// prefix are taken off); a code found while scanning reaches <see cref="onFound"/> in a later frame.
    /// </summary>
    public void ScanPicture(string path)
    {
        var file = PicturePath(path);
        if (file.Length == 0)
        {
            return;
        }

        if (!File.Exists(file))
        {
            Log.Warning($"[QRScanner]-[No existe la imagen ({file})]", this);
            return;
        }

        ScannedCodes.Of(Engine).ScanPicture(file);
    }

    // Made at the first enable rather than the first frame, so a control that activates the scanner's object can start scanning in the same click.
    protected override void OnEnabled()
    {
        if (madeScanner)
        {
            return;
        }

        madeScanner = true;
        if (Engine.Services.Find<CameraHub>() is null)
        {
            Log.Warning($"[QRScanner]-[{SceneObject.Name}: no camera in this run]", this);
            return;
        }

        var created = BarcodeScanner.Create(Engine);
        created.FeedReady += OnFeedReady;
        created.StatusChanged += OnStatusChanged;
        scanner = created;
        created.StartFeed();
    }

    protected override void OnFrame() => scanner?.Update();

    protected override void OnDisabled() => DestroyScanner();

    protected override void OnDestroyed() => DestroyScanner();

    private void OnFeedReady()
    {
        if (scanner?.FeedTexture is not { } texture)
        {
            return;
        }

        if (Image is not null)
        {
            Image.Transform.LocalEulerAngles = scanner.FeedEulerAngles;
            Image.Transform.LocalScale = scanner.FeedScale;
            Image.Texture = texture;
        }

        if (content is not null)
        {
            content.Texture = texture;
        }
    }

    private void OnStatusChanged(BarcodeScannerStatus status)
    {
        if (status == BarcodeScannerStatus.Running)
        {
            onScanning.Invoke();
        }
        else
        {
            onPause.Invoke();
        }
    }

    private static string PicturePath(string typed)
    {
        var path = typed.Trim();
        if (path.Length >= 2 && ((path[0] == '"' && path[^1] == '"') || (path[0] == '\'' && path[^1] == '\'')))
        {
            path = path[1..^1].Trim();
        }

        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            path = uri.LocalPath;
        }

        return path;
    }

    private void OnCode(string format, string text) => onFound.Invoke(text);

    private void OnDroppedCode(string text, string origin) => onFound.Invoke(text);

    private void ListenForDroppedCodes(bool listen)
    {
        if (listen)
        {
            dropped ??= ScannedCodes.Of(Engine);
            dropped.Scanned -= OnDroppedCode;
            dropped.Scanned += OnDroppedCode;
        }
        else if (dropped is not null)
        {
            dropped.Scanned -= OnDroppedCode;
        }
    }
}
