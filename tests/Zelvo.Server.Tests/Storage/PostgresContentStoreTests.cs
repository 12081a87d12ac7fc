/*
 * Runs the inherited store contract against PostgreSQL, asking the shared cluster for a database
 * for each test and discarding the store's log messages.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zelvo.Server.Storage;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Storage;

[Collection(PostgresCollection.Name)]
public sealed class PostgresContentStoreTests(PostgresCluster cluster) : ContentStoreContract
{
    protected override async Task<IContentStore> CreateStoreAsync() =>
        new PostgresContentStore(await cluster.CreateDatabaseAsync(), NullLogger<PostgresContentStore>.Instance);
}
