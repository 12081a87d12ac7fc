namespace Zelvo.Benchmarks.Server;

/// <summary>What one timed run answered: responses, bytes read and failures (non-2xx answers and socket errors).</summary>
public sealed record LoadResult(long Requests, long Bytes, double Seconds, long Failures)
{
    public double RequestsPerSecond => Requests / Seconds;

    public double MegabytesPerSecond => Bytes / Seconds / 1_000_000.0;
}
