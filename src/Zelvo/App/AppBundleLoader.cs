using System.Collections;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// Loads resource bundles for the menu and the experience cards. Callers start a load, wait until
/// <see cref="taskCompleted"/> and then read <see cref="status"/> and <see cref="loadedBundle"/>.
/// </summary>
public class AppBundleLoader : Behaviour
{
    public LoadStatus status = LoadStatus.Stopped;
    public float progress;
    public ResourceBundle? loadedBundle;
    public bool taskCompleted;

    /// <summary>Starts loading the bundle file at <paramref name="path"/> in the background.</summary>
    public void loadBundle(string path)
    {
        progress = 0f;
        taskCompleted = false;
        status = LoadStatus.Stopped;
        StartRoutine(loadBundleIE(path));
    }

    /// <summary>Unloads <paramref name="bundle"/> together with every asset loaded from it.</summary>
    public void unloadBundle(ResourceBundle? bundle) => bundle?.Unload(true);

    public bool taskIsCompleted() => taskCompleted;

    public IEnumerator loadBundleIE(string path)
    {
        progress = 0f;
        taskCompleted = false;
        status = LoadStatus.Stopped;
        var load = BundleLoader.Of(Engine).LoadFromFileAsync(path);
        while (!load.IsDone)
        {
            status = LoadStatus.Loading;
            progress = load.Progress;
            yield return null;
        }

        loadedBundle = load.Bundle;
        if (loadedBundle is null)
        {
            status = LoadStatus.LoadFailed;
            Log.Error($"[AppBundleLoader]-[No se pudo cargar ({path}) error ({load.Error})]", this);
        }
        else
        {
            status = LoadStatus.LoadSuccesful;
        }

        progress = 1f;
        taskCompleted = true;
    }
}
