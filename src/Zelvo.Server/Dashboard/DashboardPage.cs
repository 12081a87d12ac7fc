/*
 * Builds the dashboard and login pages as complete HTML strings, with no template engine and no
 * script. Render groups the daily counts by experience, lets ActivityChart draw each group into
 * the shared StringBuilder, and then lists the recent submissions. The caller must pass the same
 * period that it used to query the counts. Text that comes from stored data has to be HTML-encoded
 * here, since the strings are sent as they are.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Dashboard;

/// <summary>The dashboard's HTML: a chart and totals per experience, then the recent form submissions.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// Inlined because the page's content security policy allows inline styles but no stylesheet
    /// files.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,sans-serif;margin:24px;color:#222;max-width:1100px}
        h1{font-size:22px} h2{font-size:17px;margin:28px 0 6px} table{border-collapse:collapse;font-size:13px}
        td,th{border:1px solid #ddd;padding:4px 8px;text-align:left;vertical-align:top} th{background:#f4f4f4}
        .legend span{display:inline-block;margin-right:14px} .legend i{display:inline-block;width:12px;height:12px;margin-right:4px;vertical-align:-1px}
        .grid{stroke:#e5e5e5} .axis{font-size:11px;fill:#666} .totals{margin:4px 0 0} nav a{margin-right:14px}
        """;

    public static string Render(
        DateOnly from,
        int days,
        IReadOnlyList<DailyActivityCount> counts,
        IReadOnlyDictionary<int, string> names,
        IReadOnlyList<StoredFormSubmission> recent)
    {
        var html = new StringBuilder(16 * 1024);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Zelvo dashboard</title><style>")
            .Append(Style).Append("</style></head><body><h1>Zelvo dashboard</h1>");
        html.Append("<nav><a href=\"/admin/export/activity.csv\">Activity CSV</a><a href=\"/admin/export/forms.csv\">Forms CSV</a>")
            .Append("<form method=\"post\" action=\"/admin/logout\" style=\"display:inline\"><button>Log out</button></form></nav>");
        // The last day is derived from the inclusive length: 30 days from the 1st end on the 30th.
        html.Append(CultureInfo.InvariantCulture, $"<p>Last {days} days, {from:yyyy-MM-dd} to {from.AddDays(days - 1):yyyy-MM-dd} (UTC, by arrival).</p>");
        html.Append("<p class=\"legend\">");
        foreach (var series in ActivityChart.Series)
        {
            html.Append(CultureInfo.InvariantCulture, $"<span><i style=\"background:{series.Colour}\"></i>{series.Label}</span>");
        }

        html.Append("</p>");

        // Only experiences with counts in the period get a section, even if others have names.
        // Sorting by id puts the app's own entry, -1, first.
        var experiences = counts.GroupBy(c => c.ExperienceId).OrderBy(g => g.Key).ToList();
        if (experiences.Count == 0)
        {
            html.Append("<p id=\"no-activity\">No activity reported in this period.</p>");
        }

        foreach (var experience in experiences)
        {
            // Id -1 stands for the app itself. An id without a known name gets an empty name, so
            // its heading shows just the id.
            var name = experience.Key == -1 ? "The app" : names.GetValueOrDefault(experience.Key, "");
            html.Append(CultureInfo.InvariantCulture, $"<section class=\"experience\" data-id=\"{experience.Key}\"><h2>{WebUtility.HtmlEncode(name)} <small>(id {experience.Key})</small></h2>");
            ActivityChart.Render(html, from, days, experience.ToList());
            html.Append("<p class=\"totals\">");
            foreach (var series in ActivityChart.Series)
            {
                // Adds up the days for one action, so counts of 3 and 4 print 7 and an action
                // without rows prints 0. Actions missing from ActivityChart.Series do not appear
                // in the totals.
                var total = experience.Where(c => c.Action == series.Action).Sum(c => c.Count);
                html.Append(CultureInfo.InvariantCulture, $"{series.Label}: <b>{total}</b> &nbsp; ");
            }

            html.Append("</p></section>");
        }

        html.Append("<h2>Recent form submissions</h2>");
        if (recent.Count == 0)
        {
            html.Append("<p>None yet.</p>");
        }
        else
        {
            html.Append("<table id=\"forms\"><tr><th>#</th><th>Received (UTC)</th><th>Form</th><th>Experience</th><th>Date</th><th>Language</th><th>Unique</th><th>Inputs</th></tr>");
            foreach (var (id, s) in recent)
            {
                // Form name, language and unique are free text and go through E; the numbers and
                // dates cannot contain markup. The invariant culture keeps the slashes in the
                // date, which other cultures may replace. The last cell stays open for the fields
                // below.
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{id}</td><td>{s.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}</td><td>{E(s.FormName)}</td><td>{s.ZcloudId}</td><td>{s.ReportedOn:dd/MM/yyyy}</td><td>{E(s.Language)}</td><td>{E(s.Unique)}</td><td>");
                foreach (var field in s.Fields)
                {
                    html.Append("<div><b>").Append(E(field.Name)).Append("</b>: ").Append(E(field.Value)).Append("</div>");
                }

                html.Append("</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The input's name must stay "token", which the login handler reads. Nothing the visitor typed
    /// is echoed, so there is nothing to encode.
    /// </summary>
    public static string Login(bool failed) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Zelvo dashboard</title></head>"
        + "<body style=\"font-family:system-ui,sans-serif;margin:40px\"><h1>Zelvo dashboard</h1>"
        + (failed ? "<p id=\"failed\" style=\"color:#c00\">Wrong token.</p>" : "")
        + "<form method=\"post\" action=\"/admin/login\"><label>Token <input type=\"password\" name=\"token\" autofocus></label> "
        + "<button>Open</button></form></body></html>";

    private static string E(string text) => WebUtility.HtmlEncode(text);
}
