/*
 * Guards and serves the admin dashboard: HTML pages, CSV downloads and, when faults are enabled,
 * routes that edit the fault rules. UseDashboardGate adds the token check as middleware and
 * MapDashboard adds the routes; apart from login, the handlers check no token themselves, so the
 * gate has to run before them and be given the same dashboard options. A successful login sets a
 * cookie that the gate accepts on later requests. Pages go out through HtmlPage, which sets their
 * headers, while the exports stream rows from the store through a reused CsvLine.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zelvo.Server.Faults;
using Zelvo.Server.Http;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Dashboard;

/// <summary>The dashboard at /admin, its CSV exports and, in test mode, the fault controls.</summary>
internal static partial class DashboardEndpoints
{
    /// <summary>
    /// With default-src 'none' the browser runs no script and loads no outside resource. The pages
    /// carry a style block and style attributes, hence 'unsafe-inline' for styles, and form-action
    /// must keep 'self' for the login and logout forms to work.
    /// </summary>
    private const string Csp = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";

    /// <summary>
    /// Lets through to /admin only requests that carry the token (the login form aside). A middleware rather than an
    /// endpoint filter, so that no endpoint under /admin can be mapped without the check.
    /// </summary>
    public static void UseDashboardGate(this IApplicationBuilder app, DashboardOptions options)
    {
        if (!options.Enabled)
        {
            return;
        }

        // MapDashboard builds its own DashboardAuth. Both derive the cookie value from the token
        // alone, so a cookie issued there matches here without shared state.
        var auth = new DashboardAuth(options.Token!);
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            // The login path has to stay open, because a visitor without a cookie could otherwise
            // never obtain one.
            if (!request.Path.StartsWithSegments("/admin", StringComparison.Ordinal)
                || request.Path.StartsWithSegments("/admin/login", StringComparison.Ordinal)
                || auth.IsAuthorized(request))
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            // A page request gets the login form to fill in. Exports and methods other than GET
            // get plain text, so a script fetching forms.csv does not receive HTML.
            var answer = HttpMethods.IsGet(request.Method) && !request.Path.StartsWithSegments("/admin/export", StringComparison.Ordinal)
                ? Page(DashboardPage.Login(failed: false), StatusCodes.Status401Unauthorized)
                : PlainText.Answer(StatusCodes.Status401Unauthorized, "dashboard token required");
            await answer.ExecuteAsync(context).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Enabled and Token are read once, while mapping, but Days and RecentSubmissions are read
    /// again for each page view.
    /// </summary>
    public static void MapDashboard(this IEndpointRouteBuilder app, ContentServerOptions serverOptions, IContentStore store, FaultRules rules, TimeProvider clock, ILogger logger)
    {
        var options = serverOptions.Dashboard;
        if (!options.Enabled)
        {
            LogOff(logger);
            // Claims the whole /admin subtree with a 404, so that a more general route cannot
            // answer there.
            app.Map("/admin/{**rest}", () => Results.NotFound());
            return;
        }

        var auth = new DashboardAuth(options.Token!);
        var admin = app.MapGroup("/admin");
        admin.MapGet("/", (CancellationToken cancellationToken) => ShowAsync(store, clock, options, cancellationToken));
        admin.MapGet("/login", () => Page(DashboardPage.Login(failed: false), StatusCodes.Status200OK));
        admin.MapPost("/login", async (HttpContext context) =>
        {
            // ReadFormAsync throws on a body that is not a form, so the content type is checked
            // first.
            if (!context.Request.HasFormContentType)
            {
                return PlainText.Answer(StatusCodes.Status415UnsupportedMediaType, "expected a form");
            }

            var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            if (!auth.IsToken(form["token"].ToString()))
            {
                LogLoginFailed(logger, context.Connection.RemoteIpAddress?.ToString() ?? "");
                return Page(DashboardPage.Login(failed: true), StatusCodes.Status401Unauthorized);
            }

            // Without Expires or MaxAge the cookie lasts for the browser session. Secure follows
            // the request's scheme, since a browser may refuse a Secure cookie that arrives over
            // plain HTTP.
            context.Response.Cookies.Append(DashboardAuth.CookieName, auth.CookieValue, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = context.Request.IsHttps,
                Path = "/admin",
            });
            // The redirect makes the browser fetch the page with GET, so reloading it does not
            // post the token again.
            return Results.Redirect("/admin/", permanent: false);
        }).DisableAntiforgery();
        admin.MapPost("/logout", (HttpContext context) =>
        {
            // Browsers identify a cookie by name and path, so Path must equal the one used at
            // login or the cookie stays.
            context.Response.Cookies.Delete(DashboardAuth.CookieName, new CookieOptions { Path = "/admin" });
            return Results.Redirect("/admin/login", permanent: false);
        });
        admin.MapGet("/export/activity.csv", (HttpContext context) => ExportActivityAsync(context, store));
        admin.MapGet("/export/forms.csv", (HttpContext context) => ExportFormsAsync(context, store));

        // FaultMiddleware skips /admin, so these routes stay reachable even under a rule for "/".
        if (serverOptions.Faults.Enabled)
        {
            // Each line has the form that FaultRules.Add reads, such as "/a=status:500".
            admin.MapGet("/faults", () =>
                PlainText.Answer(StatusCodes.Status200OK, string.Concat(rules.All.Select(r => $"{r.Key}={r.Value}\n"))));
            admin.MapPost("/faults", async (HttpContext context) =>
            {
                if (!context.Request.HasFormContentType)
                {
                    return PlainText.Answer(StatusCodes.Status415UnsupportedMediaType, "expected a form with prefix and mode");
                }

                var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                // A bad mode and a bad prefix both raise FormatException, whose message becomes
                // the 400 answer. The mode is parsed before Set runs, so if both are wrong the
                // mode is reported.
                try
                {
                    rules.Set(form["prefix"].ToString(), FaultMode.Parse(form["mode"].ToString()));
                }
                catch (FormatException error)
                {
                    return PlainText.Answer(StatusCodes.Status400BadRequest, error.Message);
                }

                return PlainText.Answer(StatusCodes.Status200OK, "ok");
            });
            admin.MapDelete("/faults", (HttpContext context) =>
            {
                var prefix = context.Request.Query["prefix"].ToString();
                // Leaving out the prefix removes all rules. Otherwise the prefix must equal the
                // rule's own exactly, and an unknown one still answers "ok".
                if (prefix.Length == 0)
                {
                    rules.Clear();
                }
                else
                {
                    rules.Remove(prefix);
                }

                return PlainText.Answer(StatusCodes.Status200OK, "ok");
            });
        }
    }

    private static async Task<IResult> ShowAsync(IContentStore store, TimeProvider clock, DashboardOptions dashboard, CancellationToken cancellationToken)
    {
        // Out-of-range settings are pulled in rather than refused: 0 becomes 1 and 1000 becomes
        // 366.
        var days = Math.Clamp(dashboard.Days, 1, 366);
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Both end days count, hence the 1: with 30 days and today the 30th, from is the 1st.
        var from = today.AddDays(1 - days);
        var counts = await store.GetDailyActivityAsync(from, today, cancellationToken).ConfigureAwait(false);
        var names = await store.GetExperienceNamesAsync(cancellationToken).ConfigureAwait(false);
        var recent = await store.GetRecentFormSubmissionsAsync(Math.Max(0, dashboard.RecentSubmissions), cancellationToken).ConfigureAwait(false);
        return Page(DashboardPage.Render(from, days, counts, names, recent), StatusCodes.Status200OK);
    }

    private static async Task ExportActivityAsync(HttpContext context, IContentStore store)
    {
        // Disposal flushes the last buffered rows. It must be asynchronous, because Kestrel
        // refuses synchronous writes by default.
        await using var writer = StartCsv(context, "activity.csv");
        var line = new CsvLine();
        await writer.WriteAsync(line.Text("id").Text("received_at").Text("app").Text("experience_id").Text("name").Text("action").Text("reported_on").End()).ConfigureAwait(false);
        await foreach (var (id, r) in store.ReadActivitiesAsync(context.RequestAborted).ConfigureAwait(false))
        {
            // The cells must keep the order of the header above. Ids go through Number because
            // Text would turn -1 into '-1 with a leading apostrophe.
            await writer.WriteAsync(line.Number(id).Text(Iso(r.ReceivedAt)).Text(r.App).Number(r.ExperienceId).Text(r.Name).Text(r.Action)
                .Text(r.ReportedOn.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).End()).ConfigureAwait(false);
        }
    }

    private static async Task ExportFormsAsync(HttpContext context, IContentStore store)
    {
        await using var writer = StartCsv(context, "forms.csv");
        var line = new CsvLine();
        await writer.WriteAsync(line.Text("id").Text("received_at").Text("app").Text("zcloud_id").Text("form_name").Text("reported_on")
            .Text("unique").Text("upgradeable").Text("language").Text("inputs").End()).ConfigureAwait(false);
        // Rows are written as the store yields them, and a client that disconnects cancels the
        // read through RequestAborted.
        await foreach (var (id, s) in store.ReadFormSubmissionsAsync(context.RequestAborted).ConfigureAwait(false))
        {
            // Ten cells for the ten headings. All form fields share the last one, where CsvLine
            // quotes any commas and doubles any quotes.
            await writer.WriteAsync(line.Number(id).Text(Iso(s.ReceivedAt)).Text(s.App).Number(s.ZcloudId).Text(s.FormName)
                .Text(s.ReportedOn.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Text(s.Unique).Text(s.Upgradeable ? "True" : "False")
                .Text(s.Language).Text(FieldsJson.Write(s.Fields)).End()).ConfigureAwait(false);
        }
    }

    private static StreamWriter StartCsv(HttpContext context, string fileName)
    {
        // Headers are fixed once the first body bytes go out, so they are set before the writer
        // exists.
        context.Response.ContentType = "text/csv; charset=utf-8";
        context.Response.Headers.ContentDisposition = $"attachment; filename={fileName}";
        context.Response.Headers.CacheControl = "no-store";
        // The encoding writes no byte order mark, and leaveOpen keeps disposal of the writer from
        // closing the response body, which belongs to the server.
        return new StreamWriter(context.Response.Body, new UTF8Encoding(false), 16 * 1024, leaveOpen: true);
    }

    /// <summary>
    /// Converting to UTC first is what makes the literal Z true: 14:00 at +02:00 becomes
    /// 12:00:00.000Z.
    /// </summary>
    private static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static IResult Page(string html, int status) => new HtmlPage(html, status);

    /// <summary>
    /// Being an IResult, a page can be returned by an endpoint or executed directly by the gate,
    /// with the same headers either way.
    /// </summary>
    private sealed class HtmlPage(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.ContentSecurityPolicy = Csp;
            response.Headers.CacheControl = "no-store";
            response.Headers.XContentTypeOptions = "nosniff";
            return response.WriteAsync(html, Encoding.UTF8);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Dashboard is off: no dashboard token is configured")]
    private static partial void LogOff(ILogger logger);

    /// <summary>
    /// Records only the remote address; the attempted token stays out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Dashboard login with a wrong token from {Remote}")]
    private static partial void LogLoginFailed(ILogger logger, string remote);
}
