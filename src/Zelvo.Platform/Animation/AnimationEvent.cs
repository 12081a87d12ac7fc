namespace Zelvo.Platform.Animation;

/// <summary>A named operation a clip calls at a time (seconds into the clip), with an optional text argument.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null);
