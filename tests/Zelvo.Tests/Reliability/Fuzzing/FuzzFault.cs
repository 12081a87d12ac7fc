namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>An input that crashed, hung, wrote outside its folder or used too much memory; <see cref="InputFile"/> reproduces it.</summary>
public sealed record FuzzFault(string Target, int Seed, string Kind, string Detail, string? InputFile)
{
    public override string ToString() => $"{Target} seed {Seed}: {Kind}: {Detail}" + (InputFile is null ? string.Empty : $" (input: {InputFile})");
}
