namespace Zelvo.Platform.Routines;

/// <summary>
/// Things a routine can yield. Yielding null waits for the next frame; yielding a <see cref="Routine"/>,
/// an <see cref="IAsyncOperation"/>, a task or a nested enumerator waits for it to finish.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits until at least <paramref name="seconds"/> of scaled time have passed (at least one frame).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Waits in real time, ignoring the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Waits until the end of the current frame, after rendering.</summary>
    public static Wait EndOfFrame { get; } = new WaitEndOfFrame();

    /// <summary>Waits until the condition holds; checked once per frame from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, expected: true);

    /// <summary>Waits while the condition holds.</summary>
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, expected: false);
}

internal sealed class WaitSeconds(float seconds, bool scaled) : Wait
{
    public float Duration { get; } = seconds;

    public bool Scaled { get; } = scaled;
}

internal sealed class WaitEndOfFrame : Wait
{
}

internal sealed class WaitCondition(Func<bool> condition, bool expected) : Wait
{
    public bool IsSatisfied => condition() == expected;
}
