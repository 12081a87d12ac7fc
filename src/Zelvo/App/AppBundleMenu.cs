using Zelvo.Platform.Bundles;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoApp;

/// <summary>
/// The scene list of a package with several scenes: one button per scene of the open experience bundle, cloned from
/// <see cref="btnRefer"/>, each loading its scene in place of the current ones. A package with a single scene, or no
/// open experience, invokes <see cref="onInvalidRun"/> instead.
/// </summary>
public class AppBundleMenu : Behaviour
{
    public Button? btnRefer;
    public EventList onInvalidRun = new();
    public AppController? apController;

    protected override void OnFirstFrame()
    {
        apController = Engine.FindFirst<AppController>();
        var bundle = apController?.experienceBundle;
        if (bundle is null || !bundle.IsLoaded)
        {
            onInvalidRun.Invoke();
            return;
        }

        var paths = bundle.ScenePaths;
        Log.Info($"[AppBundleMenu]-[Escenas en el paquete ({paths.Count})]", this);
        if (paths.Count == 1)
        {
            onInvalidRun.Invoke();
            return;
        }

        if (btnRefer is null)
        {
            Log.Error("[AppBundleMenu]-[Sin botón de referencia]", this);
            return;
        }

        var own = SceneObject.Scene?.Name ?? string.Empty;
        foreach (var path in paths)
        {
            if (own.Length > 0 && path.Contains(own, StringComparison.Ordinal))
            {
                continue;
            }

            var clone = Engine.Instantiate(btnRefer.SceneObject, btnRefer.Transform.Parent);
            var scenePath = path;
            var button = clone.GetComponent<Button>()!;
            button.OnClick.AddListener(() => loadScene(scenePath));
            if (button.Label is { } label)
            {
                label.Value = BundlePaths.SceneName(path);
            }

            clone.Name = "Btn (" + BundlePaths.SceneName(path) + ")";
            clone.SetActive(true);
        }
    }

    /// <summary>Loads the built-in scene at <paramref name="indx"/> in place of the current scenes.</summary>
    public void loadScene(int indx) => Engine.Scenes.Load(indx, Zelvo.Platform.Scenes.SceneLoadMode.Single);

    /// <summary>Loads the scene named or at the path <paramref name="name"/> in place of the current scenes.</summary>
    public void loadScene(string name) => Engine.Scenes.Load(name, Zelvo.Platform.Scenes.SceneLoadMode.Single);
}
