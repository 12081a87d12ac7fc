/*
 * Keeps activity reports and form submissions in one SQLite file, with writes and reads on
 * separate paths. Both Add methods wrap their row in a PendingWrite, queue it and wait on its Done
 * task; WriteLoopAsync takes queued rows in batches, and Commit inserts them and completes those
 * tasks. Reads open their own connection, which WAL mode lets work beside the writer.
 * InitializeAsync must run once before any write, as it creates the tables and starts the loop.
 * DisposeAsync closes the queue and waits until the loop has drained it.
 */
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Zelvo.Server.Storage;

/// <summary>
/// Storage in one SQLite file in WAL mode. SQLite has one writer at a time, so all writes go through a single
/// writer loop that commits whatever has queued up in one transaction: callers still get their answer only after
/// their row is committed.
/// </summary>
public sealed partial class SqliteContentStore : IContentStore
{
    /// <summary>
    /// Upper bound on rows in one transaction: 1300 rows waiting together are committed as 512, 512
    /// and 276.
    /// </summary>
    private const int MaxBatch = 512;
    private readonly string _path;
    private readonly string _connectionString;
    private readonly ILogger _logger;
    /// <summary>
    /// SingleReader is a promise to the channel that only one consumer reads at a time, which holds
    /// as long as one WriteLoopAsync runs. The queue has no bound, so a write is refused only after
    /// it has been completed.
    /// </summary>
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Null until InitializeAsync has started the loop; Enqueue uses this to detect a store that is
    /// not ready.
    /// </summary>
    private Task? _writer;

    public SqliteContentStore(string path, ILogger<SqliteContentStore> logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A relative path is fixed to the current directory now, so a later change of directory
        // does not move the store.
        _path = Path.GetFullPath(path);
        _logger = logger;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(folder);
        }

        await using (var connection = await OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            await using var command = connection.CreateCommand();
            // The WAL mode is recorded in the file and so holds for later connections too. With
            // AUTOINCREMENT an id is never used again, so the order of ids is the order of
            // insertion, which the reads below rely on. SQLite has no date or boolean column
            // types; dates are kept as text and upgradeable as an integer.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS activity (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    received_at INTEGER NOT NULL,
                    received_on TEXT NOT NULL,
                    app TEXT NOT NULL,
                    experience_id INTEGER NOT NULL,
                    name TEXT NOT NULL,
                    action TEXT NOT NULL,
                    reported_on TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS activity_by_day ON activity (received_on, experience_id, action);
                CREATE INDEX IF NOT EXISTS activity_by_experience ON activity (experience_id, id);
                CREATE TABLE IF NOT EXISTS form_submission (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    received_at INTEGER NOT NULL,
                    app TEXT NOT NULL,
                    zcloud_id INTEGER NOT NULL,
                    form_name TEXT NOT NULL,
                    reported_on TEXT NOT NULL,
                    unique_input TEXT NOT NULL,
                    upgradeable INTEGER NOT NULL,
                    language TEXT NOT NULL,
                    fields TEXT NOT NULL);
                """;
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // Started only after the tables exist, since the loop inserts into them. The caller's
        // token is kept out of it: cancelling the start-up call must not stop the loop, which ends
        // when DisposeAsync completes the queue. A second call would start a second reader on the
        // single-reader queue.
        _writer = Task.Run(WriteLoopAsync, CancellationToken.None);
        LogOpened(_logger, _path);
    }

    public Task<long> AddActivityAsync(ActivityReport report, CancellationToken cancellationToken = default) =>
        Enqueue(new PendingWrite(report, null), cancellationToken);

    public Task<long> AddFormSubmissionAsync(FormSubmission submission, CancellationToken cancellationToken = default) =>
        Enqueue(new PendingWrite(null, submission), cancellationToken);

    public async Task<IReadOnlyList<DailyActivityCount>> GetDailyActivityAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The days are compared as text. Microsoft.Data.Sqlite passes a DateOnly as yyyy-MM-dd,
        // where text order equals date order, so 2024-02-09 sorts before 2024-02-10. Both ends are
        // included, and a day without reports has no row.
        command.CommandText = """
            SELECT experience_id, received_on, action, count(*) FROM activity
            WHERE received_on >= $from AND received_on <= $to
            GROUP BY experience_id, received_on, action
            ORDER BY experience_id, received_on, action
            """;
        command.Parameters.AddWithValue("$from", from);
        command.Parameters.AddWithValue("$to", to);
        var counts = new List<DailyActivityCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            counts.Add(new DailyActivityCount(reader.GetInt32(0), reader.GetFieldValue<DateOnly>(1), reader.GetString(2), reader.GetInt64(3)));
        }

        return counts;
    }

    public async Task<IReadOnlyDictionary<int, string>> GetExperienceNamesAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The inner query finds the highest id per experience, and the join fetches the name from
        // that row. With experience 7 stored as "A" in row 4 and as "B" in row 9, only row 9 joins
        // and the name is "B".
        command.CommandText = """
            SELECT a.experience_id, a.name FROM activity a
            JOIN (SELECT max(id) AS id FROM activity GROUP BY experience_id) latest ON a.id = latest.id
            """;
        var names = new Dictionary<int, string>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            names[reader.GetInt32(0)] = reader.GetString(1);
        }

        return names;
    }

    public async Task<IReadOnlyList<StoredFormSubmission>> GetRecentFormSubmissionsAsync(int limit, CancellationToken cancellationToken = default)
    {
        var recent = new List<StoredFormSubmission>();
        // The highest ids, meaning the latest inserts, come first. SQLite takes a negative limit
        // as no limit at all, and 0 gives an empty list.
        await foreach (var submission in ReadSubmissionsAsync("ORDER BY id DESC LIMIT $limit", limit, cancellationToken).ConfigureAwait(false))
        {
            recent.Add(submission);
        }

        return recent;
    }

    public async IAsyncEnumerable<StoredActivity> ReadActivitiesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // The connection belongs to this enumeration and is released when it ends or is disposed
        // early. Rows are yielded as they are read, not gathered first.
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, app, experience_id, name, action, reported_on, received_at FROM activity ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // The numbers are positions in the SELECT list above, so the two must be changed
            // together.
            yield return new StoredActivity(
                reader.GetInt64(0),
                new ActivityReport(
                    reader.GetString(1),
                    reader.GetInt32(2),
                    reader.GetString(3),
                    reader.GetString(4),
                    reader.GetFieldValue<DateOnly>(5),
                    UnixTime.FromMilliseconds(reader.GetInt64(6))));
        }
    }

    /// <summary>
    /// This order text has no LIMIT, so the -1 has no effect and all submissions are read.
    /// </summary>
    public IAsyncEnumerable<StoredFormSubmission> ReadFormSubmissionsAsync(CancellationToken cancellationToken = default) =>
        ReadSubmissionsAsync("ORDER BY id", -1, cancellationToken);

    public async ValueTask DisposeAsync()
    {
        // From here on TryWrite fails and Enqueue throws, while rows already queued stay readable
        // for the loop.
        _queue.Writer.TryComplete();
        if (_writer is not null)
        {
            // The loop ends only when the queue is empty, so waiting for it gets the accepted rows
            // written before the store goes away.
            await _writer.ConfigureAwait(false);
        }

        // Pools are kept per connection string. This connection is never opened and only names the
        // pool to clear, so that idle connections no longer hold the file open.
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }

    /// <summary>
    /// The order text goes into the SQL unchanged, so callers in this class pass literals and the
    /// limit travels as a parameter.
    /// </summary>
    private async IAsyncEnumerable<StoredFormSubmission> ReadSubmissionsAsync(string order, int limit, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, app, zcloud_id, form_name, reported_on, unique_input, upgradeable, language, fields, received_at FROM form_submission " + order;
        // Bound in both cases; Microsoft.Data.Sqlite ignores a named parameter that the statement
        // does not mention.
        command.Parameters.AddWithValue("$limit", limit);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Columns are read by their position in the SELECT list. Upgradeable is stored as an
            // integer, and anything but 0 reads as true.
            yield return new StoredFormSubmission(
                reader.GetInt64(0),
                new FormSubmission(
                    reader.GetString(1),
                    reader.GetInt32(2),
                    reader.GetString(3),
                    reader.GetFieldValue<DateOnly>(4),
                    reader.GetString(5),
                    reader.GetInt64(6) != 0,
                    reader.GetString(7),
                    FieldsJson.Read(reader.GetString(8)),
                    UnixTime.FromMilliseconds(reader.GetInt64(9))));
        }
    }

    /// <summary>
    /// Returns an open connection that the caller has to dispose, which gives it back to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            // The caller has no reference yet when opening fails, so the connection must be
            // released here.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Queues a row and waits for its id. As the method is async, both exceptions below reach the
    /// caller through the returned task.
    /// </summary>
    private async Task<long> Enqueue(PendingWrite write, CancellationToken cancellationToken)
    {
        if (_writer is null)
        {
            throw new InvalidOperationException("the store is not initialised");
        }

        // An unbounded channel refuses an item only once it is completed, which DisposeAsync does;
        // hence the disposed exception.
        if (!_queue.Writer.TryWrite(write))
        {
            throw new ObjectDisposedException(nameof(SqliteContentStore));
        }

        // Cancelling ends only this wait. The row stays in the queue and can still be committed.
        return await write.Done.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The one place where rows are written. It keeps a single connection and one set of statements
    /// for its whole life, and runs until the queue is both completed and empty.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        await using var connection = await OpenAsync(CancellationToken.None).ConfigureAwait(false);
        await using (var pragma = connection.CreateCommand())
        {
            // A report answered 200 must survive a power cut too; batching keeps the fsyncs few.
            pragma.CommandText = "PRAGMA synchronous = FULL;";
            await pragma.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        using var statements = new SqliteStatements(connection);
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            // Takes what is waiting now and does not hold out for a full batch, so a lone row is
            // committed at once, while rows arriving during a commit form the next batch.
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            try
            {
                Commit(connection, statements, batch);
            }
            catch (Exception batchError) when (batchError is SqliteException or InvalidOperationException)
            {
                // One bad row must not fail the others queued with it: retry each on its own.
                LogBatchFailed(_logger, batch.Count, _path, batchError);
                // The failed Commit rolled its transaction back and completed none of the Done
                // tasks, so repeating each row neither stores it twice nor answers a caller twice.
                foreach (var write in batch)
                {
                    try
                    {
                        Commit(connection, statements, [write]);
                    }
                    catch (Exception error) when (error is SqliteException or InvalidOperationException)
                    {
                        LogWriteFailed(_logger, _path, error);
                        // Hands the error to the one caller waiting for this row; the loop goes on
                        // with the next.
                        write.Done.TrySetException(error);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Inserts the batch in one transaction and reports the ids afterwards. If an insert or the
    /// commit throws, disposing the transaction rolls all rows back and the exception goes to
    /// WriteLoopAsync.
    /// </summary>
    private static void Commit(SqliteConnection connection, SqliteStatements statements, List<PendingWrite> batch)
    {
        var ids = new long[batch.Count];
        using (var transaction = connection.BeginTransaction())
        {
            // Microsoft.Data.Sqlite rejects a command that is not tied to the connection's open
            // transaction, so the reused statements must be given the new one before the first
            // insert.
            statements.Enlist(transaction);
            for (var i = 0; i < batch.Count; i++)
            {
                ids[i] = batch[i].Activity is { } report ? statements.Insert(report) : statements.Insert(batch[i].Form!);
            }

            transaction.Commit();
        }

        // Kept apart from the insert loop so that no caller gets an id before the commit has
        // succeeded.
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(ids[i]);
        }
    }

    /// <summary>
    /// One queued row and the promise of its id. One of the two values is set and the other is
    /// null; Commit takes Activity when present and otherwise relies on Form.
    /// </summary>
    private sealed record PendingWrite(ActivityReport? Activity, FormSubmission? Form)
    {
        /// <summary>
        /// Without this option the waiting caller's code could run inside TrySetResult, on the
        /// writer loop, and hold up the writes behind it.
        /// </summary>
        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Storage: SQLite file {Path}")]
    private static partial void LogOpened(ILogger logger, string path);

    /// <summary>
    /// A warning only, as the rows may still succeed one by one; a row that fails again is logged
    /// as an error.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "A batch of {Count} writes to {Path} failed; writing them one by one")]
    private static partial void LogBatchFailed(ILogger logger, int count, string path, Exception error);

    [LoggerMessage(Level = LogLevel.Error, Message = "A write to {Path} failed")]
    private static partial void LogWriteFailed(ILogger logger, string path, Exception error);
}
