namespace Zelvo.Platform.Scripting;

/// <summary>
/// A command being run: called once when it starts (with 0 seconds) and then once a frame with the app time
/// that passed, until it reports <see cref="ScriptStepResult.Done"/> or a failure.
/// </summary>
public delegate ScriptStepResult ScriptStep(float deltaSeconds);

/// <summary>What a command reports each time it is stepped.</summary>
public readonly record struct ScriptStepResult(bool Finished, string? Failure)
{
    public static ScriptStepResult Running => new(false, null);

    public static ScriptStepResult Done => new(true, null);

    /// <summary>The command failed; <paramref name="saw"/> says what it found instead of what it expected.</summary>
    public static ScriptStepResult Fail(string saw) => new(true, saw);
}
