namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>One case: the bytes and the only folder the case may write to (empty when the case starts).</summary>
public sealed record FuzzInput(byte[] Bytes, string WorkFolder, int Seed);
