/*
 * Tests the admin dashboard over HTTP: access by token or login cookie, the charts, and the CSV
 * exports. Each test case gets a server with a token configured, except that the test for a
 * switched-off dashboard starts a second one without it. ReportAsync feeds in activity, and the
 * two patterns at the end pull sections and bars out of the HTML. Charts are grouped by the
 * server's clock, so a test that needs several days moves that clock between reports.
 */
using System.Net;
using System.Text.RegularExpressions;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Dashboard;

public sealed partial class DashboardTests : IAsyncLifetime
{
    private const string Token = "s3cret-dashboard-token";
    private const string Analytics = "/admin_db/app/php/analyticsController.php";
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(options => options.Dashboard.Token = Token);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Sends the reports one after another and stops the test at the first refused one, so that a
    /// broken setup is not mistaken for a wrong chart. The date field stays at 7 March 2021
    /// whatever the clock says.
    /// </summary>
    private async Task ReportAsync(int id, string name, string action, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            using var response = await _server.PostFormAsync(Analytics,
                ("app", "app"), ("id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("name", name), ("action", action), ("date", "07/03/2021"));
            response.EnsureSuccessStatusCode();
        }
    }

    [Fact]
    public async Task Without_a_configured_token_the_dashboard_is_off()
    {
        // The server shared through the field has a token, so this test needs its own.
        await using var server = await RunningServer.StartAsync();

        foreach (var path in new[] { "/admin", "/admin/", "/admin/export/activity.csv", "/admin/login" })
        {
            using var response = await server.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    [Theory]
    [InlineData("/admin")]
    [InlineData("/admin/export/activity.csv")]
    [InlineData("/admin/export/forms.csv")]
    public async Task Every_dashboard_page_needs_the_token(string path)
    {
        using var anonymous = await _server.Client.GetAsync(path);
        // Differs from the real token just in the case of the last letter, so the comparison must
        // be case-sensitive.
        using var wrong = await _server.AuthorizedClient("s3cret-dashboard-tokeN").GetAsync(path);
        using var right = await _server.AuthorizedClient(Token).GetAsync(path);

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.OK, right.StatusCode);
    }

    [Fact]
    public async Task The_login_form_sets_a_cookie_that_is_not_the_token_and_the_token_is_never_logged()
    {
        var cookies = new CookieContainer();
        // Redirects are not followed, so the 302 after the login stays visible. The container
        // carries the cookie from the login to the next request.
        using var handler = new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false };
        using var browser = new HttpClient(handler) { BaseAddress = _server.BaseUrl };

        using var wrong = await browser.PostAsync("/admin/login", new FormUrlEncodedContent([KeyValuePair.Create("token", "guess")]));
        using var login = await browser.PostAsync("/admin/login", new FormUrlEncodedContent([KeyValuePair.Create("token", Token)]));
        // Sends no token; the cookie from the login must be enough, so this has to come after it.
        using var page = await browser.GetAsync("/admin");

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var cookie = Assert.Single(cookies.GetCookies(new Uri(_server.BaseUrl, "/admin")).Cast<Cookie>());
        Assert.True(cookie.HttpOnly);
        Assert.DoesNotContain(Token, cookie.Value, StringComparison.Ordinal);
        // Looks at the log after the wrong login, the right one and the page request, so a leak in
        // any of the three would show.
        Assert.DoesNotContain(_server.Logs.Lines, line => line.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Charts_show_each_experience_per_day_and_action()
    {
        await ReportAsync(3, "cuento", "registerDownload", times: 4);
        await ReportAsync(3, "cuento", "registerOpened", times: 2);
        // The next two reports are received on 6 March although their date field still says 7
        // March. The uninstall bar is expected on 2021-03-06, which shows that charts go by the
        // time of receipt.
        _server.Clock.Now = _server.Clock.Now.AddDays(-1);
        await ReportAsync(3, "cuento", "registerUninstalled");
        await ReportAsync(-1, "app", "registerOpened");
        // Put back before the page is fetched, so that it is drawn as of 7 March.
        _server.Clock.Now = RunningServer.DefaultNow;

        var html = await _server.AuthorizedClient(Token).GetStringAsync("/admin");

        var sections = SectionPattern().Matches(html).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["-1", "3"], sections);
        // Sections come in the order -1, 3, so cutting here leaves out the bars of -1.
        var cuento = html[html.IndexOf("data-id=\"3\"", StringComparison.Ordinal)..];
        var bars = BarPattern().Matches(cuento).Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value)).ToList();
        // Sorted by kind first, so the order in which the page draws the bars does not matter.
        // Four downloads on one day must give one bar with the count 4, not four bars.
        Assert.Equal(
            [("install", "4", "2021-03-07 installs: 4"), ("opening", "2", "2021-03-07 openings: 2"), ("uninstall", "1", "2021-03-06 uninstalls: 1")],
            bars.OrderBy(b => b.Item1 == "install" ? 0 : b.Item1 == "opening" ? 1 : 2));
    }

    [Fact]
    public async Task Submissions_are_listed_escaped_and_exported_as_csv()
    {
        // The fields up to language describe the form; nota and formula are its inputs, one with
        // markup and one that looks like a spreadsheet formula.
        using var posted = await _server.PostFormAsync("/forms",
            ("app", "app"), ("action", "registerForm"), ("zcloudId", "3"), ("formName", "<b>Encuesta</b>"), ("date", "07/03/2021"),
            ("unique", ""), ("upgradeable", "False"), ("language", "Spanish"), ("nota", "<script>alert(1)</script>"), ("formula", "=1+2"));
        posted.EnsureSuccessStatusCode();
        await ReportAsync(3, "=HYPERLINK(\"x\")", "registerOpened");
        var client = _server.AuthorizedClient(Token);

        var html = await client.GetStringAsync("/admin");
        var forms = await client.GetStringAsync("/admin/export/forms.csv");
        var activity = await client.GetStringAsync("/admin/export/activity.csv");

        Assert.DoesNotContain("<script>alert(1)</script>", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;Encuesta&lt;/b&gt;", html, StringComparison.Ordinal);
        // Lines end in CRLF, and dropping empty entries removes the piece after the last one. That
        // leaves the header and one record.
        var formLines = forms.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id,received_at,app,zcloud_id,form_name,reported_on,unique,upgradeable,language,inputs", formLines[0]);
        Assert.Equal(2, formLines.Length);
        // HTML escaping belongs to the page; the CSV keeps the name as it was sent.
        Assert.Contains("<b>Encuesta</b>", formLines[1], StringComparison.Ordinal);
        var activityLines = activity.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // A name that starts with = gets an apostrophe in front so that a spreadsheet takes it as
        // text. The field is then quoted and its inner quotes are doubled, so "x" becomes ""x"".
        Assert.Equal("1,2021-03-07T12:00:00.000Z,app,3,\"'=HYPERLINK(\"\"x\"\")\",registerOpened,2021-03-07", activityLines[1]);
    }

    /// <summary>
    /// Captures the experience id; the optional minus is needed for -1.
    /// </summary>
    [GeneratedRegex("<section class=\"experience\" data-id=\"(-?\\d+)\"")]
    private static partial Regex SectionPattern();

    /// <summary>
    /// Captures the kind of bar, its count and its tooltip text. The [^&gt;]* skips other
    /// attributes but cannot run past the end of the tag.
    /// </summary>
    [GeneratedRegex("<rect class=\"bar (\\w+)\"[^>]*data-count=\"(\\d+)\"><title>([^<]*)</title>")]
    private static partial Regex BarPattern();
}
