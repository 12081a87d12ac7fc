namespace Zelvo.Benchmarks.Server;

/// <summary>Drives one target with a fixed number of keep-alive connections for a fixed time.</summary>
public interface ILoadGenerator
{
    string Description { get; }

    LoadResult Run(LoadTarget target, TimeSpan duration, CancellationToken cancellation);
}
