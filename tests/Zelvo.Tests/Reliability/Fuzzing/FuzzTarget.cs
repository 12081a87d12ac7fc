namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>
/// One parser under fuzzing: valid samples, how to mutate them, and what to do with an input. <see cref="Run"/>
/// returns a short description of a valid result, or throws one of <see cref="Expected"/> with a message (a clear
/// error). Anything else it throws is a fault.
/// </summary>
public sealed record FuzzTarget(
    string Name,
    IReadOnlyList<byte[]> Samples,
    Func<Random, byte[], IReadOnlyList<byte[]>, byte[]> Mutate,
    Func<FuzzInput, string> Run,
    IReadOnlyList<Type> Expected)
{
    /// <summary>Bytes one case may allocate on its thread, beyond a fixed allowance per input byte.</summary>
    public long AllocationLimit { get; init; } = 256L << 20;

    /// <summary>Longest a case may take.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    public override string ToString() => Name;
}
