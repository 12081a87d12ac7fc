namespace Zelvo.Platform.Animation;

/// <summary>One condition of a transition.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
