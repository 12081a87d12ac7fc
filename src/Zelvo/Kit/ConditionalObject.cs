using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoScripts;

/// <summary>Invokes <see cref="onTrue"/> or <see cref="onFalse"/> by whether an object is active.</summary>
public class ConditionalObjectAPI : Behaviour
{
    public enum Condition
    {
        ActiveInHierarchy = 0,
        ActiveSelf = 1,
    }

    /// <summary>The object tested; empty means the component's own object (and becomes it at the first evaluation).</summary>
    public SceneObject? target;
    public Condition condition;
    public EventList onTrue = new();
    public EventList onFalse = new();

    public void setTarget(SceneObject target) => this.target = target;

    /// <summary>Runs <see cref="evaluate()"/> at once for 0 or less, else once after <paramref name="delay"/> seconds.</summary>
    public void evaluate(float delay)
    {
        if (delay > 0f)
        {
            Schedule(nameof(evaluate), delay);
            return;
        }

        evaluate();
    }

    public void evaluate()
    {
        target ??= SceneObject;
        bool holds;
        switch (condition)
        {
            case Condition.ActiveInHierarchy:
                holds = target.ActiveInHierarchy;
                break;
            case Condition.ActiveSelf:
                holds = target.ActiveSelf;
                break;
            default:
                return;
        }

        (holds ? onTrue : onFalse)?.Invoke();
    }
}

/// <summary>The object condition that scenes attach.</summary>
public class ConditionalObject : ConditionalObjectAPI
{
}
