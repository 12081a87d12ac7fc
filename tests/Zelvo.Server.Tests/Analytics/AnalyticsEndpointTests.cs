/*
 * Posts activity reports to a running server over HTTP and checks both the status it answers and
 * what its store holds afterwards. xUnit makes a new instance for each test case and awaits
 * InitializeAsync before it and DisposeAsync after it, so a case works against a server started
 * just for it. Report builds valid form fields in which a test changes what it cares about, and
 * StoredAsync reads the result back. The checks count the whole store, so they need it to be empty
 * at the start.
 */
using System.Net;
using System.Text;
using Zelvo.Server.Storage;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Analytics;

public sealed class AnalyticsEndpointTests : IAsyncLifetime
{
    private const string Path = "/admin_db/app/php/analyticsController.php";
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs; the constructor leaves
    /// it null.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The defaults form a report the server accepts, so a refusal can be put down to the argument
    /// a test overrides. The date is day first: 07/03/2021 is 7 March.
    /// </summary>
    private static (string, string)[] Report(string id = "3", string name = "micuento", string action = "registerDownload", string date = "07/03/2021") =>
        [("app", "app"), ("id", id), ("name", name), ("action", action), ("date", date)];

    /// <summary>
    /// Drains the store's stream into a list and keeps the order in which the store yields the
    /// reports.
    /// </summary>
    private async Task<List<ActivityReport>> StoredAsync()
    {
        var reports = new List<ActivityReport>();
        await foreach (var stored in _server.Store.ReadActivitiesAsync())
        {
            reports.Add(stored.Report);
        }

        return reports;
    }

    [Theory]
    [InlineData("-1", "app", "registerDownload")]
    [InlineData("-1", "app", "registerOpened")]
    [InlineData("12", "Mi Cuento", "registerOpened")]
    [InlineData("12", "micuento", "registerUninstalled")]
    public async Task Every_report_the_app_sends_is_stored_and_answered_200(string id, string name, string action)
    {
        using var response = await _server.PostFormAsync(Path, Report(id, name, action));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Single fails on none as well as on two, so a lost report and a doubled one both show up
        // here.
        var report = Assert.Single(await StoredAsync());
        // The last argument ties the receive time to the test clock, not the real one.
        Assert.Equal(new ActivityReport("app", int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), name, action, new DateOnly(2021, 3, 7), RunningServer.DefaultNow), report);
    }

    /// <summary>
    /// The id cases separate two limits: 999999999999 has 12 characters and fails on length, while
    /// 9999999999 has 10, passes that check and then exceeds the int maximum of 2147483647. The
    /// longest int, -2147483648, just fits in 11 characters.
    /// </summary>
    [Theory]
    [InlineData("app=app&id=3&name=x&action=registerHacked&date=07/03/2021", "unknown action")]
    [InlineData("app=app&id=three&name=x&action=registerOpened&date=07/03/2021", "id is not a whole number")]
    [InlineData("app=app&id=999999999999&name=x&action=registerOpened&date=07/03/2021", "id is longer than 11 characters")]
    [InlineData("app=app&id=9999999999&name=x&action=registerOpened&date=07/03/2021", "id is not a whole number")]
    [InlineData("app=app&id=1%3B+DROP+TABLE+activity&name=x&action=registerOpened&date=07/03/2021", "id is longer")]
    [InlineData("app=app&name=x&action=registerOpened&date=07/03/2021", "id is missing")]
    [InlineData("app=app&id=3&id=4&name=x&action=registerOpened&date=07/03/2021", "id is given more than once")]
    [InlineData("app=app&id=3&name=&action=registerOpened&date=07/03/2021", "name is empty")]
    [InlineData("app=app&id=3&name=x&action=registerOpened&date=31/02/2021", "date is not dd/MM/yyyy")]
    [InlineData("app=app&id=3&name=x&action=registerOpened&date=2021-03-07", "date is not dd/MM/yyyy")]
    [InlineData("app=app&id=3&name=x&action=registerOpened", "date is missing")]
    [InlineData("app=app&id=3&name=x%00y&action=registerOpened&date=07/03/2021", "NUL")]
    public async Task Bad_reports_get_400_with_the_reason_and_nothing_is_stored(string body, string reason)
    {
        // The body is sent as written, so the escapes %3B and %00 and the repeated id reach the
        // server unchanged.
        using var response = await _server.Client.PostAsync(Path, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A fragment of the message is enough, which is why a case can give just "NUL".
        Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task An_overlong_name_or_body_is_refused()
    {
        using var longName = await _server.PostFormAsync(Path, Report(name: new string('n', 257)));
        // The required fields are valid here, so the size of the padding alone must cause the 413.
        using var hugeBody = await _server.Client.PostAsync(
            Path, new StringContent("app=app&id=3&name=x&action=registerOpened&date=07/03/2021&pad=" + new string('p', 200_000), Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.BadRequest, longName.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, hugeBody.StatusCode);
        Assert.Empty(await StoredAsync());
    }

    [Fact]
    public async Task Only_url_encoded_forms_are_read()
    {
        using var json = await _server.Client.PostAsync(Path, new StringContent("{\"id\":3}", Encoding.UTF8, "application/json"));
        using var get = await _server.Client.GetAsync(Path);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        // The exact refusal of a GET is left open; it just must not look like success.
        Assert.NotEqual(HttpStatusCode.OK, get.StatusCode);
        Assert.Empty(await StoredAsync());
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE activity;--")]
    [InlineData("<img src=x onerror=alert(1)>")]
    [InlineData("=HYPERLINK(\"http://evil\")")]
    [InlineData("Año ñandú 🐢 \"quoted\" \\")]
    public async Task Hostile_names_are_stored_verbatim(string name)
    {
        using var response = await _server.PostFormAsync(Path, Report(name: name));
        // A second, ordinary report shows that storage still works after the hostile name.
        using var again = await _server.PostFormAsync(Path, Report(name: "after"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([name, "after"], (await StoredAsync()).Select(r => r.Name));
    }

    [Fact]
    public async Task Many_reports_at_once_are_all_stored()
    {
        // Select is lazy: the posts start when Task.WhenAll enumerates it, without one waiting for
        // another to finish.
        var posts = Enumerable.Range(0, 200).Select(async i =>
        {
            using var response = await _server.PostFormAsync(Path, Report(id: i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return response.StatusCode;
        });

        Assert.All(await Task.WhenAll(posts), status => Assert.Equal(HttpStatusCode.OK, status));
        // Arrival order is not fixed, so the ids are sorted first. Comparing them with 0 to 199
        // catches lost and doubled reports alike.
        Assert.Equal(Enumerable.Range(0, 200), (await StoredAsync()).Select(r => r.ExperienceId).Order());
    }
}
