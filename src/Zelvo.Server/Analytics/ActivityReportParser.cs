/*
 * Checks the five posted fields of an activity report and builds the report only when all of them
 * pass. Parse runs Required on each field first, then converts id, action and date; the first
 * failure ends it with null and a reason for the caller to report. The receive time is passed in,
 * so nothing here reads a clock.
 */
using System.Globalization;
using Zelvo.Server.Http;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Analytics;

/// <summary>Turns the posted fields "app", "id", "name", "action", "date" into a report, or says what is wrong.</summary>
internal static class ActivityReportParser
{
    public const int MaxAppLength = 64;

    public static ActivityReport? Parse(PostedForm form, AnalyticsOptions options, DateTimeOffset now, out string reason)
    {
        if (!Required(form, "app", MaxAppLength, out var app, out reason)
            || !Required(form, "id", 11, out var idText, out reason)
            || !Required(form, "name", options.MaxNameLength, out var name, out reason)
            || !Required(form, "action", 64, out var actionText, out reason)
            || !Required(form, "date", 10, out var dateText, out reason))
        {
            return null;
        }

        // A leading sign is the only extra allowed: "-5" parses, " 5" and "1,000" do not. The 11
        // characters let through above just hold "-2147483648"; a number outside the int range
        // fails here too.
        if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            reason = "id is not a whole number";
            return null;
        }

        var action = ActivityActions.Known(actionText);
        if (action is null)
        {
            reason = "unknown action";
            return null;
        }

        if (!ReportDate.TryParse(dateText, out var date))
        {
            reason = "date is not dd/MM/yyyy";
            return null;
        }

        reason = "";
        return new ActivityReport(app, id, name, action, date, now);
    }

    /// <summary>A field that must be there once, not empty and not longer than <paramref name="maxLength"/>.</summary>
    internal static bool Required(PostedForm form, string field, int maxLength, out string value, out string reason)
    {
        var found = form.Single(field, out var repeated);
        value = found ?? "";
        // The missing test comes first, so found is not null where its length is read. A value of
        // exactly maxLength passes.
        reason = found is null ? $"{field} is missing"
            : repeated ? $"{field} is given more than once"
            : found.Length == 0 ? $"{field} is empty"
            : found.Length > maxLength ? $"{field} is longer than {maxLength} characters"
            : "";
        return reason.Length == 0;
    }
}
