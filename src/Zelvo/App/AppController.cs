using Zelvo.Platform.Bundles;
using Zelvo.Platform.Device;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// The persistent app state: run flags and loaded bundles shared by every scene. Its object survives every scene
/// change; a second copy (the start scene loaded again) destroys its own object. Components find it by searching
/// the loaded scenes.
/// </summary>
public class AppController : Behaviour
{
    /// <summary>The live instance (the last engine's, when several engines run in one process).</summary>
    public static AppController? appController;

    public bool firstRun;
    public bool showMsg;
    public ResourceBundle? experienceBundle;
    public ResourceBundle? imagesBundle;
    public ResourceBundle? msgBundle;
    public string version = string.Empty;
    public bool masterActive;
    public bool showHidden;
    public bool showConsole;
    public bool showMonitor;

    protected override void OnCreated()
    {
        // One instance per engine: tests run several engines side by side in one process.
        var existing = Engine.Services.Find<AppController>();
        if (existing is not null && existing != this && !existing.IsDestroyed)
        {
            Engine.Destroy(SceneObject);
            return;
        }

        Engine.Services.Set(this);
        appController = this;
        Engine.KeepOnSceneChange(SceneObject);
    }

    protected override void OnFirstFrame() =>
        Log.Info($"CurrentPlatform ({AppUtility.getCurrentPlatform(Engine.Services.Find<AppPaths>())})", this);

    protected override void OnDestroyed()
    {
        if (appController == this)
        {
            appController = null;
        }
    }
}
