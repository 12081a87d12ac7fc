using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Load;

/// <summary>
/// 64 concurrent clients on loopback against each store: nothing accepted is lost or stored twice, no 5xx, bad
/// requests refused, injection texts stored verbatim. `./zelvo bench load` runs the same clients for longer.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class IngestionLoadTests(PostgresCluster cluster)
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Concurrent_reports_and_forms_are_stored_once_each(string store)
    {
        var connection = store == "postgres" ? await cluster.CreateDatabaseAsync() : null;
        await using var server = await RunningServer.StartAsync(options => options.Storage.PostgresConnectionString = connection);
        var load = new IngestionLoad { Clients = 64, RequestsPerClient = 200, Seed = 42 };

        await load.RunAsync(server.BaseUrl);
        await load.VerifyAsync(server.Store);

        Assert.True(load.Problems.Count == 0, string.Join(Environment.NewLine, load.Problems.Take(20)));
        Assert.Equal(64 * 200, load.Requests);
        Assert.True(load.AcceptedReports > 0 && load.AcceptedForms > 0 && load.Rejected > 0);
    }
}
