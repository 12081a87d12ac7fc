/*
 * Runs the inherited contract tests against a SqliteContentStore on a database file in a temporary
 * folder, and adds one test of the file itself. The base class gets its store through
 * CreateStoreAsync, and the folder is deleted only after the base class has been disposed.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Zelvo.Server.Storage;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Storage;

public sealed class SqliteContentStoreTests : ContentStoreContract
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Nothing here creates the folder "nested", so the store must make it before it can open the
    /// file.
    /// </summary>
    private string DatabasePath => _folder.Combine("nested", "server.db");

    protected override Task<IContentStore> CreateStoreAsync() =>
        Task.FromResult<IContentStore>(new SqliteContentStore(DatabasePath, NullLogger<SqliteContentStore>.Instance));

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_file_is_in_wal_mode_and_rows_survive_a_reopen()
    {
        await Store.AddActivityAsync(new ActivityReport("app", 1, "a", "registerOpened", new DateOnly(2021, 1, 1), DateTimeOffset.UnixEpoch));
        await Store.DisposeAsync();

        // SQLite keeps WAL mode in the file, so a separate connection can read it back. Without
        // pooling, disposing the connection closes its file handle.
        await using (var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = new SqliteCommand("PRAGMA journal_mode", connection);
            Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
        }

        await using var reopened = new SqliteContentStore(DatabasePath, NullLogger<SqliteContentStore>.Instance);
        await reopened.InitializeAsync();
        var names = await reopened.GetExperienceNamesAsync();
        Assert.Equal("a", names[1]);
    }
}
