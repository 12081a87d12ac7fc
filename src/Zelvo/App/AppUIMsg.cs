using Zelvo.Platform.Animation;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// An animated message panel: showing activates it and fires the show trigger, closing fires the hide trigger and
/// leaves the object active (the hide animation takes the panel out of sight). Triggers the controller does not
/// declare are skipped.
/// </summary>
public class AppUIMsg : Behaviour
{
    public bool ignoreControllerChange;
    public string showTrigger = "show";
    public string hideTrigger = "hide";
    public EventList onShow = new();
    public EventList onClose = new();
    public Animator? animator;

    protected override void OnEnabled() => animator ??= GetComponent<Animator>();

    public void show()
    {
        SceneObject.SetActive(true);
        if (FindAnimator() is { } anim)
        {
            Reset(anim, hideTrigger);
            Set(anim, showTrigger);
        }

        onShow.Invoke();
    }

    /// <summary>Shows at once for 0 or less, else once after <paramref name="delay"/> seconds.</summary>
    public void show(float delay)
    {
        if (delay > 0f)
        {
            Schedule(nameof(show), delay);
            return;
        }

        show();
    }

    public void close()
    {
        if (FindAnimator() is { } anim)
        {
            Reset(anim, showTrigger);
            Set(anim, hideTrigger);
        }

        onClose.Invoke();
    }

    /// <summary>Closes at once for 0 or less, else once after <paramref name="delay"/> seconds (a show in between does not cancel it).</summary>
    public void close(float delay)
    {
        if (delay > 0f)
        {
            Schedule(nameof(close), delay);
            return;
        }

        close();
    }

    /// <summary>Gives the panel's animator <paramref name="controller"/>; nothing without an animator.</summary>
    public void setAnimatorController(AnimatorController controller)
    {
        if (FindAnimator() is { } anim)
        {
            anim.Controller = controller;
        }
    }

    /// <summary>The same for every panel on this object and below it, inactive ones included, except those that ignore changes.</summary>
    public void setAnimatorControllerChilds(AnimatorController controller) => SetControllerBelow(SceneObject, controller);

    /// <summary>The same over the subtree of the panel's parent; nothing without a parent.</summary>
    public void setAnimatorControllerChildsFromParent(AnimatorController controller)
    {
        if (Transform.Parent is { } parent)
        {
            SetControllerBelow(parent.SceneObject, controller);
        }
    }

    public List<string> getAnimParameters(Animator anim)
    {
        var names = new List<string>();
        if (anim is not null)
        {
            foreach (var parameter in anim.Parameters)
            {
                names.Add(parameter.Name);
            }
        }

        return names;
    }

    private static void SetControllerBelow(SceneObject root, AnimatorController controller)
    {
        foreach (var panel in root.GetComponentsInChildren<AppUIMsg>(includeInactive: true))
        {
            if (!panel.ignoreControllerChange)
            {
                panel.setAnimatorController(controller);
            }
        }
    }

    private Animator? FindAnimator() => animator ??= GetComponent<Animator>();

    private static void Set(Animator anim, string trigger)
    {
        if (anim.HasParameter(trigger))
        {
            anim.SetTrigger(trigger);
        }
    }

    private static void Reset(Animator anim, string trigger)
    {
        if (anim.HasParameter(trigger))
        {
            anim.ResetTrigger(trigger);
        }
    }
}
