/*
 * Writes activity reports and form submissions to SQLite through two commands that are built once
 * and reused for each row. The constructor sets the SQL and adds parameters by name without
 * values; each Insert overload then fills its own command's parameters and returns the new row's
 * id. Enlist must be called with the current transaction before inserting under it. Since the
 * commands hold the values between calls, inserts must not overlap.
 */
using Microsoft.Data.Sqlite;

namespace Zelvo.Server.Storage;

/// <summary>The writer loop's prepared inserts, reused for every row.</summary>
internal sealed class SqliteStatements : IDisposable
{
    private readonly SqliteCommand _activity;
    private readonly SqliteCommand _form;

    public SqliteStatements(SqliteConnection connection)
    {
        _activity = connection.CreateCommand();
        _activity.CommandText = """
            INSERT INTO activity (received_at, received_on, app, experience_id, name, action, reported_on)
            VALUES ($received_at, $received_on, $app, $experience_id, $name, $action, $reported_on)
            RETURNING id
            """;
        // These names must match the placeholders above and the keys used in Insert, which looks
        // parameters up by name.
        foreach (var name in new[] { "$received_at", "$received_on", "$app", "$experience_id", "$name", "$action", "$reported_on" })
        {
            _activity.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        _form = connection.CreateCommand();
        _form.CommandText = """
            INSERT INTO form_submission (received_at, app, zcloud_id, form_name, reported_on, unique_input, upgradeable, language, fields)
            VALUES ($received_at, $app, $zcloud_id, $form_name, $reported_on, $unique_input, $upgradeable, $language, $fields)
            RETURNING id
            """;
        foreach (var name in new[] { "$received_at", "$app", "$zcloud_id", "$form_name", "$reported_on", "$unique_input", "$upgradeable", "$language", "$fields" })
        {
            _form.Parameters.Add(new SqliteParameter { ParameterName = name });
        }
    }

    /// <summary>
    /// Both commands switch together, because the provider refuses to run a command whose
    /// Transaction differs from the connection's active one.
    /// </summary>
    public void Enlist(SqliteTransaction transaction)
    {
        _activity.Transaction = transaction;
        _form.Transaction = transaction;
    }

    public long Insert(ActivityReport report)
    {
        var p = _activity.Parameters;
        p["$received_at"].Value = UnixTime.ToMilliseconds(report.ReceivedAt);
        // The day comes from the same instant as received_at, so the two columns agree in UTC
        // whatever the report's offset.
        p["$received_on"].Value = UnixTime.UtcDay(report.ReceivedAt);
        p["$app"].Value = report.App;
        p["$experience_id"].Value = report.ExperienceId;
        p["$name"].Value = report.Name;
        p["$action"].Value = report.Action;
        p["$reported_on"].Value = report.ReportedOn;
        // RETURNING id makes the insert yield one row, whose SQLite integer arrives boxed as a
        // long, so the cast must be to long.
        return (long)_activity.ExecuteScalar()!;
    }

    public long Insert(FormSubmission submission)
    {
        var p = _form.Parameters;
        p["$received_at"].Value = UnixTime.ToMilliseconds(submission.ReceivedAt);
        p["$app"].Value = submission.App;
        p["$zcloud_id"].Value = submission.ZcloudId;
        p["$form_name"].Value = submission.FormName;
        p["$reported_on"].Value = submission.ReportedOn;
        p["$unique_input"].Value = submission.Unique;
        // The flag is stored as an integer, 1 for true and 0 for false.
        p["$upgradeable"].Value = submission.Upgradeable ? 1 : 0;
        p["$language"].Value = submission.Language;
        p["$fields"].Value = FieldsJson.Write(submission.Fields);
        return (long)_form.ExecuteScalar()!;
    }

    public void Dispose()
    {
        _activity.Dispose();
        _form.Dispose();
    }
}
