namespace Zelvo.Platform.Animation;

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to another: taken when all conditions
/// hold and, with an exit time, once the state's normalised time passes <see cref="ExitTime"/>. The change lasts
/// <see cref="Duration"/> seconds, during which the state info reports a transition.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions, bool HasExitTime = false, float ExitTime = 1f, float Duration = 0f, float Offset = 0f);
