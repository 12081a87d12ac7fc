/*
 * Keeps activity reports and form submissions in two PostgreSQL tables through one pooled
 * NpgsqlDataSource, which the instance owns and closes on disposal. InitializeAsync has to run
 * before the rest, since it creates the tables the other statements use. Each insert is a single
 * statement and so is whole or absent without an explicit transaction. Reads map columns by
 * position, either into a finished list or dictionary, or row by row as the caller enumerates.
 * Form reads share ReadSubmissionsAsync, which takes the ordering and an optional limit.
 */
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Zelvo.Server.Storage;

/// <summary>Storage in PostgreSQL, for when several servers share one database.</summary>
public sealed partial class PostgresContentStore : IContentStore
{
    /// <summary>
    /// Hands out a pooled connection for each command, so calls may overlap without sharing a
    /// connection.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;

    public PostgresContentStore(string connectionString, ILogger<PostgresContentStore> logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        // Creating the data source opens no connection; an unreachable server shows up at the
        // first command.
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _logger = logger;
    }

    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        // IF NOT EXISTS makes this harmless to repeat on a database that already has the tables,
        // but it also leaves an existing table as it is: a column added here does not reach it.
        // The received_on column holds the arrival day beside the exact received_at, so that daily
        // counts can filter and group on an indexed column.
        await using var command = _dataSource.CreateCommand("""
            CREATE TABLE IF NOT EXISTS activity (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at BIGINT NOT NULL,
                received_on DATE NOT NULL,
                app TEXT NOT NULL,
                experience_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                action TEXT NOT NULL,
                reported_on DATE NOT NULL);
            CREATE INDEX IF NOT EXISTS activity_by_day ON activity (received_on, experience_id, action);
            CREATE INDEX IF NOT EXISTS activity_by_experience ON activity (experience_id, id);
            CREATE TABLE IF NOT EXISTS form_submission (
                id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at BIGINT NOT NULL,
                app TEXT NOT NULL,
                zcloud_id INTEGER NOT NULL,
                form_name TEXT NOT NULL,
                reported_on DATE NOT NULL,
                unique_input TEXT NOT NULL,
                upgradeable BOOLEAN NOT NULL,
                language TEXT NOT NULL,
                fields JSONB NOT NULL);
            """);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        // Only host, port and database are taken out for the log; the rest of the connection
        // string stays out of it.
        var where = new NpgsqlConnectionStringBuilder(_dataSource.ConnectionString);
        LogOpened(_logger, where.Host ?? "", where.Port, where.Database ?? "");
    }

    public async Task<long> AddActivityAsync(ActivityReport report, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(report);
        // Parameters are positional: the first one added is $1, so the order of the Add calls must
        // follow the column list. RETURNING id makes the new key the scalar result.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO activity (received_at, received_on, app, experience_id, name, action, reported_on)
            VALUES ($1, $2, $3, $4, $5, $6, $7) RETURNING id
            """);
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = UnixTime.ToMilliseconds(report.ReceivedAt) });
        // Both arrival columns come from the same ReceivedAt, so the day used for counting agrees
        // with the stored instant. ReportedOn is the device's own date and may differ from it.
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = UnixTime.UtcDay(report.ReceivedAt) });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = report.App });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = report.ExperienceId });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = report.Name });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = report.Action });
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = report.ReportedOn });
        // An insert that succeeds returns exactly one id, so the scalar is not null here; a failed
        // insert throws before the cast.
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public async Task<long> AddFormSubmissionAsync(FormSubmission submission, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(submission);
        // As in AddActivityAsync, the nine Add calls must keep the order of the column list.
        await using var command = _dataSource.CreateCommand("""
            INSERT INTO form_submission (received_at, app, zcloud_id, form_name, reported_on, unique_input, upgradeable, language, fields)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9) RETURNING id
            """);
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = UnixTime.ToMilliseconds(submission.ReceivedAt) });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = submission.App });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = submission.ZcloudId });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = submission.FormName });
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = submission.ReportedOn });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = submission.Unique });
        command.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = submission.Upgradeable });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = submission.Language });
        // The type has to be named: a string is otherwise sent as text, which PostgreSQL does not
        // assign to a jsonb column. The array layout of FieldsJson matters too, since jsonb keeps
        // the order of arrays but drops repeated keys of objects.
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = FieldsJson.Write(submission.Fields), NpgsqlDbType = NpgsqlDbType.Jsonb });
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public async Task<IReadOnlyList<DailyActivityCount>> GetDailyActivityAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken = default)
    {
        // Both end days are included, so from equal to to counts one day, and from after to gives
        // an empty list. A day without reports has no row rather than a count of 0. The
        // activity_by_day index starts with received_on, which serves the range.
        await using var command = _dataSource.CreateCommand("""
            SELECT experience_id, received_on, action, count(*) FROM activity
            WHERE received_on >= $1 AND received_on <= $2
            GROUP BY experience_id, received_on, action
            ORDER BY experience_id, received_on, action
            """);
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = from });
        command.Parameters.Add(new NpgsqlParameter<DateOnly> { TypedValue = to });
        var counts = new List<DailyActivityCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // In PostgreSQL count(*) is a bigint, hence GetInt64.
            counts.Add(new DailyActivityCount(reader.GetInt32(0), reader.GetFieldValue<DateOnly>(1), reader.GetString(2), reader.GetInt64(3)));
        }

        return counts;
    }

    public async Task<IReadOnlyDictionary<int, string>> GetExperienceNamesAsync(CancellationToken cancellationToken = default)
    {
        // DISTINCT ON keeps the first row of each experience_id in the given order, which is the
        // one with the highest id. If experience 7 was reported as "A" in row 4 and as "B" in row
        // 9, the result holds 7 with "B". The ORDER BY must begin with experience_id for
        // PostgreSQL to accept it.
        await using var command = _dataSource.CreateCommand("""
            SELECT DISTINCT ON (experience_id) experience_id, name FROM activity ORDER BY experience_id, id DESC
            """);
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
        // The highest ids come first. A limit of 0 gives an empty list, and PostgreSQL rejects a
        // negative one.
        await foreach (var submission in ReadSubmissionsAsync("ORDER BY id DESC LIMIT $1", limit, cancellationToken).ConfigureAwait(false))
        {
            recent.Add(submission);
        }

        return recent;
    }

    public async IAsyncEnumerable<StoredActivity> ReadActivitiesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // Rows are yielded as they are read, so a long table is not gathered in a list here. The
        // query starts with the enumeration, and its connection stays in use until the enumeration
        // ends or is disposed.
        await using var command = _dataSource.CreateCommand(
            "SELECT id, app, experience_id, name, action, reported_on, received_at FROM activity ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // The numbers are positions in the SELECT list, where received_at comes last; changing
            // one means changing the other.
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
    /// Null leaves out the parameter, because this text has no $1 to bind it to.
    /// </summary>
    public IAsyncEnumerable<StoredFormSubmission> ReadFormSubmissionsAsync(CancellationToken cancellationToken = default) =>
        ReadSubmissionsAsync("ORDER BY id", null, cancellationToken);

    /// <summary>
    /// Closes the pooled connections, so the store cannot be used afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    /// <summary>
    /// The order text becomes part of the SQL as it stands, so callers in this class pass literals
    /// and hand over values only as parameters. Like ReadActivitiesAsync, it holds a connection
    /// while it is being enumerated.
    /// </summary>
    private async IAsyncEnumerable<StoredFormSubmission> ReadSubmissionsAsync(string order, int? limit, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        // The cast returns the jsonb column as JSON text, the input that FieldsJson.Read takes.
        await using var command = _dataSource.CreateCommand(
            "SELECT id, app, zcloud_id, form_name, reported_on, unique_input, upgradeable, language, fields::text, received_at FROM form_submission " + order);
        // PostgreSQL refuses a statement that is given more parameters than its text uses, so $1
        // is added only when the order text contains it.
        if (limit is { } count)
        {
            command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        }

        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return new StoredFormSubmission(
                reader.GetInt64(0),
                new FormSubmission(
                    reader.GetString(1),
                    reader.GetInt32(2),
                    reader.GetString(3),
                    reader.GetFieldValue<DateOnly>(4),
                    reader.GetString(5),
                    reader.GetBoolean(6),
                    reader.GetString(7),
                    FieldsJson.Read(reader.GetString(8)),
                    UnixTime.FromMilliseconds(reader.GetInt64(9))));
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Storage: PostgreSQL database {Database} on {Host}:{Port}")]
    private static partial void LogOpened(ILogger logger, string host, int port, string database);
}
