/*
 * Sends a good report, a badly dated one and a form to a server that stores in a new PostgreSQL
 * database, then reads back through the server's store what was kept. xUnit hands in the cluster,
 * and the database must be created before the server starts because its connection string goes
 * into the options.
 */
using System.Net;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Analytics;

/// <summary>The same HTTP ingestion with PostgreSQL behind it.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresIngestionTests(PostgresCluster cluster)
{
    [Fact]
    public async Task Reports_and_forms_reach_postgres_and_bad_ones_do_not()
    {
        var connection = await cluster.CreateDatabaseAsync();
        await using var server = await RunningServer.StartAsync(options => options.Storage.PostgresConnectionString = connection);

        using var good = await server.PostFormAsync("/admin_db/app/php/analyticsController.php",
            ("app", "app"), ("id", "4"), ("name", "x'); DROP TABLE activity;--"), ("action", "registerOpened"), ("date", "07/03/2021"));
        // 7/3/21 lacks the two-digit day and month and the four-digit year, so this report must
        // leave no row.
        using var bad = await server.PostFormAsync("/admin_db/app/php/analyticsController.php",
            ("app", "app"), ("id", "4"), ("name", "x"), ("action", "registerOpened"), ("date", "7/3/21"));
        using var form = await server.PostFormAsync("/forms",
            ("app", "app"), ("action", "registerForm"), ("zcloudId", "4"), ("formName", "Encuesta"), ("date", "07/03/2021"),
            ("unique", ""), ("upgradeable", "False"), ("language", "Spanish"), ("respuesta", "sí"));

        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.OK, form.StatusCode);
        var names = new List<string>();
        await foreach (var stored in server.Store.ReadActivitiesAsync())
        {
            names.Add(stored.Report.Name);
        }

        // The name comes back character for character, which also shows that the table survived
        // it.
        Assert.Equal(["x'); DROP TABLE activity;--"], names);
        var submission = Assert.Single(await server.Store.GetRecentFormSubmissionsAsync(10));
        // Single proves that the fixed fields, such as language and date, are not counted among
        // the form's own inputs; respuesta alone remains.
        Assert.Equal("sí", submission.Submission.Fields.Single().Value);
    }
}
