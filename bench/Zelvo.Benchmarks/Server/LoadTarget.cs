namespace Zelvo.Benchmarks.Server;

/// <summary>One address under load: a GET, or a POST of a fixed form body when <see cref="FormBody"/> is set.</summary>
public sealed record LoadTarget(Uri Url, string? FormBody = null);
