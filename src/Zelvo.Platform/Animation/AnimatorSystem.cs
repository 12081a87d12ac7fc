namespace Zelvo.Platform.Animation;

/// <summary>Advances every enabled animator once per frame, in the animators phase, by the frame's scaled time.</summary>
public sealed class AnimatorSystem : IFrameProcessor
{
    private readonly List<Animator?> animators = [];
    private bool removed;

    private AnimatorSystem()
    {
    }

    /// <summary>The animator system of the engine, installed on first use.</summary>
    public static AnimatorSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.Services.Find<AnimatorSystem>();
        if (system is null)
        {
            system = new AnimatorSystem();
            engine.Services.Set(system);
            engine.AddProcessor(FramePhase.Animators, system);
        }

        return system;
    }

    internal void Add(Animator animator)
    {
        if (!animators.Contains(animator))
        {
            animators.Add(animator);
        }
    }

    internal void Remove(Animator animator)
    {
        var i = animators.IndexOf(animator);
        if (i >= 0)
        {
            // Animation events may disable animators while the list is walked; compact afterwards.
            animators[i] = null;
            removed = true;
        }
    }

    public void Process(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var delta = engine.Time.DeltaTime;
        for (var i = 0; i < animators.Count; i++)
        {
            var animator = animators[i];
            if (animator is null || animator.IsDestroyed || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Update(delta);
            }
            catch (Exception e)
            {
                engine.LogException(e, animator);
            }
        }

        if (removed)
        {
            animators.RemoveAll(static a => a is null);
            removed = false;
        }
    }
}
