using System.Collections;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.IO;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.UI;

namespace ZelvoAR;

/// <summary>
/// Takes a screenshot of the app (hiding and showing chosen objects for that one frame), shows it in raw images,
/// stores it as "ScreenShoot.png" in the temporary cache and hands it with a text to the share sheet.
/// </summary>
public class SocialShare : Behaviour
{
    /// <summary>File name of the stored screenshot in the temporary cache.</summary>
    public const string ScreenShotFileName = "ScreenShoot.png";

    private const string Subject = "Subject goes here";

    // Frames to wait for a host that draws after the frame it was asked in; none at all means no screen to read.
    private const int CaptureFrames = 5;

    /// <summary>An object hidden for the screenshot and whether it was active before.</summary>
    public class ToggleObject
    {
        public SceneObject? go;
        public bool activeInHierarchy;

        // Its own flag too, so an object that was inactive only through its parent gets its flag back.
        internal bool activeSelf;
    }

    public RawImage?[] rendersScreenShot = [];
    public EventList onTakedScreenShot = new();
    public EventList onShared = new();
    public SceneObject?[] hideObjects = [];
    public SceneObject?[] showObjects = [];
    public Texture? screenShot;
    public string screenShotPath = string.Empty;
    public List<ToggleObject> toggleObjectsHide = [];

    private bool capturing;
    private string? pendingShare;

    /// <summary>True from <see cref="takeScreenShot"/> until the screenshot is stored (or failed) and the objects are restored.</summary>
    public bool IsCapturing => capturing;

    public void setScreenShotPath(string path) => screenShotPath = path ?? string.Empty;

    /// <summary>Hides <see cref="hideObjects"/>, shows <see cref="showObjects"/> and takes the screenshot at the end of this frame.</summary>
    public void takeScreenShot()
    {
        if (capturing)
        {
            // A second round now would record the objects the first one hid as hidden, and they would stay so.
            Log.Info("[SocialShare]-[Screenshot already being taken]", this);
            return;
        }

        capturing = true;
        hideShowObjects(false);
        StartRoutine(takeScreenShotIE());
    }

    /// <summary>Shares the stored screenshot with <paramref name="text"/>; without one, takes it first and shares it once stored.</summary>
    public void shareScreenShot(string text)
    {
        text ??= string.Empty;
        if (!string.IsNullOrEmpty(screenShotPath) && File.Exists(screenShotPath))
        {
            Share(text);
            return;
        }

        Log.Info("Take", this);
        pendingShare = text;
        takeScreenShot();
    }

    /// <summary>
    /// The screenshot routine: waits for the end of the frame, reads the screen into <see cref="screenShot"/>, shows it,
    /// writes it as PNG to <see cref="screenShotPath"/>, invokes <see cref="onTakedScreenShot"/> and restores the objects.
    /// </summary>
    public IEnumerator takeScreenShotIE()
    {
        var paths = Engine.Services.Find<AppPaths>() ?? AppPaths.Register(Engine);
        screenShotPath = Path.Combine(paths.TemporaryCachePath, ScreenShotFileName);
        var capturePath = Path.Combine(paths.TemporaryCachePath, "." + ScreenShotFileName + ".capture.png");
        var request = Engine.Services.Find<IScreenCapture>()?.Request(capturePath);
        yield return Wait.EndOfFrame;
        for (var i = 0; i < CaptureFrames && request is { IsDone: false }; i++)
        {
            yield return Wait.EndOfFrame;
        }

        var failure = request is null ? "this run has no screen to read"
            : !request.IsDone ? "the screen was not drawn"
            : request.Error;
        if (failure is null)
        {
            failure = Store(capturePath);
        }

        TryDelete(capturePath);
        if (failure is null)
        {
            onTakedScreenShot.Invoke();
        }
        else
        {
            Log.Error($"[SocialShare]-[The screenshot {screenShotPath} could not be taken: {failure}]", this);
        }

        hideShowObjects(true);
        capturing = false;
        if (pendingShare is { } text)
        {
            pendingShare = null;
            if (failure is null)
            {
                Share(text);
            }
            else
            {
                Log.Error("Error \n" + failure, this);
                onShared.Invoke();
            }
        }
    }

    /// <summary>With false: records and hides <see cref="hideObjects"/>, shows <see cref="showObjects"/>. With true: restores what was recorded and hides <see cref="showObjects"/>.</summary>
    internal void hideShowObjects(bool show)
    {
        if (!show)
        {
            toggleObjectsHide.Clear();
            foreach (var go in hideObjects)
            {
                if (go is null || go.IsDestroyed)
                {
                    continue;
                }

                toggleObjectsHide.Add(new ToggleObject { go = go, activeInHierarchy = go.ActiveInHierarchy, activeSelf = go.ActiveSelf });
                go.SetActive(false);
            }

            SetAll(showObjects, true);
            return;
        }

        foreach (var entry in toggleObjectsHide)
        {
            if (entry.go is { IsDestroyed: false } go && (entry.activeInHierarchy || entry.activeSelf))
            {
                go.SetActive(true);
            }
        }

        SetAll(showObjects, false);
    }

    // Deactivation and destroy stop the routine (disabling alone does not): nothing may stay hidden because of it.
    protected override void OnDisabled()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            AbandonCapture();
        }
    }

    protected override void OnDestroyed() => AbandonCapture();

    private void AbandonCapture()
    {
        if (!capturing)
        {
            return;
        }

        capturing = false;
        hideShowObjects(true);
        if (pendingShare is not null)
        {
            pendingShare = null;
            Log.Error("Error \nthe screenshot was cancelled", this);
            onShared.Invoke();
        }
    }

    private string? Store(string capturePath)
    {
        try
        {
            var picture = ImageDecoder.DecodeFile(capturePath);
            var pixels = picture.Pixels;
            for (var i = 3; i < pixels.Length; i += 4)
            {
                pixels[i] = 255;
            }

            picture.Name = "ScreenShoot";
            picture.MarkChanged();
            screenShot = picture;
            foreach (var image in rendersScreenShot)
            {
                if (image is { IsDestroyed: false })
                {
                    image.Texture = picture;
                }
            }

            AtomicFile.WriteAllBytes(screenShotPath, ImageEncoder.EncodePngRgb(picture));
            return null;
        }
        catch (Exception e) when (e is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Share(string text)
    {
        Log.Info($"Share Path ({screenShotPath})", this);
        try
        {
            // Scenes come from downloads and may set the path: only the app's own files leave through the share sheet.
            var paths = Engine.Services.Find<AppPaths>() ?? AppPaths.Register(Engine);
            if (!IsInside(screenShotPath, paths.TemporaryCachePath) && !IsInside(screenShotPath, paths.PersistentDataPath))
            {
                throw new ShareException($"{screenShotPath} is not a file of the app, so it is not shared");
            }

            ShareSheet.Of(Engine).NewRequest().AddFile(screenShotPath).SetSubject(Subject).SetText(text).Share();
        }
        catch (ShareException e)
        {
            Log.Error("Error \n" + e.Message, this);
        }

        onShared.Invoke();
    }

    private static bool IsInside(string path, string folder)
    {
        var full = Path.GetFullPath(path);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private static void SetAll(SceneObject?[] objects, bool active)
    {
        foreach (var go in objects)
        {
            if (go is { IsDestroyed: false })
            {
                go.SetActive(active);
            }
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[SocialShare]-[The capture file {path} could not be removed: {e.Message}]", this);
        }
    }
}
