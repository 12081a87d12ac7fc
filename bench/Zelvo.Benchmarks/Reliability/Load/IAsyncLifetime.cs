namespace Xunit;

/// <summary>
/// The one test-framework type the shared PostgreSQL cluster fixture implements; declared here so the benchmark
/// can start the same cluster without taking in a test framework.
/// </summary>
public interface IAsyncLifetime
{
    Task InitializeAsync();

    Task DisposeAsync();
}
