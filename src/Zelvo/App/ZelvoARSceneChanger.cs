using System.Collections;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Scenes;

namespace ZelvoApp;

/// <summary>
/// Moves to another scene (the catalogue menu, "menu") in the background, with a loading bar that eases towards
/// the load's progress; the new scene activates once the bar has caught up.
/// </summary>
public class ZelvoARSceneChanger : Behaviour
{
    private static readonly Wait StartPause = Wait.Seconds(0.5f);

    public Zelvo.Platform.UI.Image? fillProgress;

    /// <summary>Sets the bar to 0 and starts loading <paramref name="sceneName"/> in place of every loaded scene.</summary>
    public void changeScene(string sceneName)
    {
        if (fillProgress is not null)
        {
            fillProgress.FillAmount = 0f;
        }

        StartRoutine(changeSceneIE(sceneName));
    }

    public IEnumerator changeSceneIE(string sceneName)
    {
        yield return StartPause;
        var load = Engine.Scenes.LoadAsync(sceneName, SceneLoadMode.Single);
        load.AllowSceneActivation = false;
        while (true)
        {
            var progress = load.Progress;
            var caughtUp = fillProgress is null ? progress >= 0.9f : progress >= 0.9f && fillProgress.FillAmount >= 0.99f;
            if (load.IsDone || caughtUp)
            {
                if (fillProgress is not null)
                {
                    fillProgress.FillAmount = 1f;
                }

                load.AllowSceneActivation = true;
                yield break;
            }

            if (fillProgress is not null)
            {
                var target = progress >= 0.9f ? 1f : progress;
                var fill = fillProgress.FillAmount;
                fillProgress.FillAmount = fill + ((target - fill) * Time.DeltaTime);
            }

            yield return null;
        }
    }
}
