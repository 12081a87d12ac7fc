namespace Zelvo.Platform.Animation;

/// <summary>A state machine of a controller: states, the state it starts in, transitions.</summary>
public sealed class AnimatorLayer
{
    public string Name { get; init; } = "Base Layer";

    public List<AnimatorState> States { get; } = [];

    /// <summary>How much the layer overrides the layers below it at start (0..1); the first layer always counts in full.</summary>
    public float DefaultWeight { get; set; } = 1f;

    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in States)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    public AnimatorState? Default => (DefaultState is null ? null : FindState(DefaultState)) ?? (States.Count > 0 ? States[0] : null);
}
