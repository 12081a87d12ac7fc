using System.Collections;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Scenes;
using ZelvoAR;

namespace ZelvoApp;

/// <summary>
/// Moves to another scene (the catalogue menu, "menu") in the background behind the loading panel, with a bar that
/// eases towards the load's progress; the new scene activates once the bar has caught up. Also unloads a scene
/// loaded on top (the message scene closes itself through <see cref="unloadMsgBundle"/>).
/// </summary>
public class ZelvoARSceneChanger : Behaviour
{
    /// <summary>The catalogue menu's scene name; going there turns the screen to portrait.</summary>
    public const string MenuScene = "menu";

    private static readonly Wait StartPause = Wait.Seconds(0.5f);

    public AppUIMsg? msgLoading;
    public Zelvo.Platform.UI.Image? fillProgress;

    /// <summary>Sets the bar to 0, shows the loading panel and starts loading <paramref name="sceneName"/> in place of every loaded scene.</summary>
    public void changeScene(string sceneName)
    {
        SetBar(0f);
        msgLoading?.show();
        StartRoutine(changeSceneIE(sceneName));
    }

    /// <summary>Sets the bar to 0 and shows the loading panel (each when set) and starts unloading <paramref name="sceneName"/>.</summary>
    public void unloadScene(string sceneName)
    {
        SetBar(0f);
        msgLoading?.show();
        StartRoutine(unloadSceneIE(sceneName));
    }

    /// <summary>Asks the catalogue menu to close the message scene this changer lives in.</summary>
    public void unloadMsgBundle()
    {
        var menu = Engine.FindFirst<ZelvoARMenu>();
        if (menu is null)
        {
            Log.Error("[ZelvoARSceneChanger]-[ZelvoARMenu no encontrado]", this);
            return;
        }

        menu.unloadMsgBundle(SceneObject.Scene?.Name ?? string.Empty);
    }

    public IEnumerator changeSceneIE(string sceneName)
    {
        yield return StartPause;
        if (sceneName == MenuScene)
        {
            Screen.Of(Engine).Orientation = ScreenOrientation.Portrait;
        }

        var load = Engine.Scenes.LoadAsync(sceneName, SceneLoadMode.Single);
        load.AllowSceneActivation = false;
        while (!Step(load.IsDone, load.Progress))
        {
            yield return null;
        }

        load.AllowSceneActivation = true;
    }

    public IEnumerator unloadSceneIE(string sceneName)
    {
        yield return StartPause;
        var unload = Engine.Scenes.UnloadAsync(sceneName);
        if (unload is null)
        {
            yield break;
        }

        if (fillProgress is null)
        {
            yield return unload;
            yield break;
        }

        while (!Step(unload.IsDone, unload.Progress))
        {
            yield return null;
        }
    }

    /// <summary>One frame of the bar; true (bar full) once the operation is done or the bar has caught up.</summary>
    private bool Step(bool done, float progress)
    {
        var caughtUp = progress >= 0.9f && (fillProgress is null || fillProgress.FillAmount >= 0.99f);
        if (done || caughtUp)
        {
            SetBar(1f);
            return true;
        }

        if (fillProgress is not null)
        {
            var target = progress >= 0.9f ? 1f : progress;
            fillProgress.FillAmount = Lerp(fillProgress.FillAmount, target, Time.DeltaTime);
        }

        return false;
    }

    private void SetBar(float fill)
    {
        if (fillProgress is not null)
        {
            fillProgress.FillAmount = fill;
        }
    }

    internal static float Lerp(float from, float to, float t) => from + ((to - from) * Math.Clamp(t, 0f, 1f));
}
