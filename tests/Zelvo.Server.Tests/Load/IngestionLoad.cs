/*
 * Drives a server with parallel clients and then compares the store with what the server
 * acknowledged. RunAsync must finish before VerifyAsync starts, and Problems is read last. The
 * clients share thread-safe collections, in which ClientAsync records a report or form after its
 * expected answer has come, and findings gather in problems so that one bad answer does not hide
 * the others. Use one instance per run and a store that starts empty, because keys repeat between
 * runs and unknown reports count as problems.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Tests.Load;

/// <summary>
/// Many clients on loopback posting activity reports, form submissions and bad requests (malformed, oversized, wrong
/// type) as fast as the server takes them; then every accepted report and form is looked for in the store, once.
/// Each client's requests follow from the seed and the client's number.
/// </summary>
public sealed class IngestionLoad
{
    private const string AnalyticsPath = "/admin_db/app/php/analyticsController.php";
    private const string FormsPath = "/forms";

    // Stored verbatim or the store is at fault: quotes, comment marks, statement ends, NUL-free control text, markup, non-Latin text.
    private static readonly string[] Injections =
    [
        "x'); DROP TABLE activity;--", "\" OR 1=1 --", "'; DELETE FROM form_submissions; --", "%27%20OR%20%271%27=%271", "<script>alert(1)</script>",
        "Robert'); DROP TABLE Students;--", "$(rm -rf /)", "`id`", "ñandú — 漢字 😀", "a\\b\\'c", "line\nbreak\ttab",
    ];

    private readonly ConcurrentBag<string> problems = [];
    /// <summary>
    /// Keyed by report name, which is unique for each request; the value holds the fields that
    /// VerifyAsync compares.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Id, string Action, string Date)> reports = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps the "key" input of an accepted form to its "respuesta" input.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> forms = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<double> latencies = new();
    /// <summary>
    /// Counts bad requests that were refused with exactly the status expected for them.
    /// </summary>
    private long rejected;
    /// <summary>
    /// Counts answered requests, whatever their status; a request that fails without an answer is
    /// left out.
    /// </summary>
    private long requests;

    public int Clients { get; init; } = 64;

    public int RequestsPerClient { get; init; } = 100;

    /// <summary>When set, clients keep posting until it has passed (<see cref="RequestsPerClient"/> is then ignored).</summary>
    public TimeSpan? Duration { get; init; }

    public int Seed { get; init; } = 1;

    public IReadOnlyCollection<string> Problems => problems;

    public long Requests => Interlocked.Read(ref requests);

    public int AcceptedReports => reports.Count;

    public int AcceptedForms => forms.Count;

    public long Rejected => Interlocked.Read(ref rejected);

    /// <summary>Latency in milliseconds at <paramref name="percentile"/> (0..100) of every request.</summary>
    public double Percentile(double percentile)
    {
        // Takes the nearest rank. With 5 samples, percentile 50 gives 2.5, rounded up to rank 3,
        // so index 2, the middle one. Percentile 0 would give index -1 and is clamped to the first
        // sample; with no samples the result is 0.
        var sorted = latencies.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(percentile / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public async Task RunAsync(Uri server)
    {
        // Allows a connection per client, so that the measured times do not include waiting for
        // another client's connection.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
        var clock = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, Clients).Select(client => Task.Run(() => ClientAsync(http, client, clock)));
        await Task.WhenAll(clients);
    }

    /// <summary>Looks for every accepted report and form in the store: each exactly once, with its fields unchanged.</summary>
    public async Task VerifyAsync(IContentStore store)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var ids = new HashSet<long>();
        await foreach (var stored in store.ReadActivitiesAsync())
        {
            if (!ids.Add(stored.Id))
            {
                problems.Add($"report id {stored.Id} appears twice");
            }

            var report = stored.Report;
            seen[report.Name] = seen.GetValueOrDefault(report.Name) + 1;
            // A name that was never accepted is passed over here and caught by the stray check
            // below.
            if (reports.TryGetValue(report.Name, out var sent)
                && (sent.Id != report.ExperienceId || sent.Action != report.Action || sent.Date != report.ReportedOn.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)))
            {
                problems.Add($"report '{report.Name}' stored with other fields");
            }
        }

        foreach (var name in reports.Keys)
        {
            // A count of 1 is the good case and matches neither label.
            switch (seen.GetValueOrDefault(name))
            {
                case 0:
                    problems.Add($"report '{name}' was accepted and lost");
                    break;
                case > 1:
                    problems.Add($"report '{name}' was stored {seen[name]} times");
                    break;
            }
        }

        // Bad requests carry names such as "c3-17-" without an injection text, so one stored by
        // mistake turns up here. One stray is reported, as an example, however many there are.
        if (seen.Keys.Except(reports.Keys).FirstOrDefault() is { } stray)
        {
            problems.Add($"report '{stray}' was stored though it was rejected or never sent");
        }

        var formSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        await foreach (var stored in store.ReadFormSubmissionsAsync())
        {
            // The load's forms share the name "Encuesta", so the "key" input tells them apart. A
            // submission without it is counted under the empty key.
            var key = stored.Submission.Fields.Where(f => f.Name == "key").Select(f => f.Value).FirstOrDefault() ?? "";
            formSeen[key] = formSeen.GetValueOrDefault(key) + 1;
            if (forms.TryGetValue(key, out var answer) && stored.Submission.Fields.Where(f => f.Name == "respuesta").Select(f => f.Value).FirstOrDefault() != answer)
            {
                problems.Add($"form '{key}' stored with another answer");
            }
        }

        // Covers both loss (0 times) and duplication (2 or more).
        foreach (var key in forms.Keys.Where(k => formSeen.GetValueOrDefault(k) != 1))
        {
            problems.Add($"form '{key}' was stored {formSeen.GetValueOrDefault(key)} times");
        }

        // Finds forms stored without having been accepted: with 100 accepted and one stray, there
        // are 101 distinct keys.
        if (formSeen.Count != forms.Count)
        {
            problems.Add($"{formSeen.Count} forms stored, {forms.Count} accepted");
        }
    }

    private async Task ClientAsync(HttpClient http, int client, Stopwatch clock)
    {
        var random = new Random(HashCode.Combine(Seed, client) & 0x7FFFFFFF ^ (Seed * 31) ^ client);
        // With a Duration the clock is checked before each request, so the last one may finish
        // after the limit.
        for (var n = 0; Duration is { } limit ? clock.Elapsed < limit : n < RequestsPerClient; n++)
        {
            // The dashes keep the numbers apart: client 1 request 23 and client 12 request 3 would
            // otherwise both give "123".
            var unique = string.Create(CultureInfo.InvariantCulture, $"c{client}-{n}-");
            // Rolls 0 to 64 make reports (65%), 65 to 84 forms (20%) and 85 to 99 bad requests
            // (15%).
            var roll = random.Next(100);
            HttpContent content;
            string path;
            // Holds the bookkeeping back until the answer is known. It stays null for bad
            // requests, which is how the code below tells them from good ones.
            Action? accepted = null;
            HttpStatusCode expected = HttpStatusCode.OK;
            if (roll < 65)
            {
                var name = unique + Injections[random.Next(Injections.Length)];
                // The upper bound is exclusive, so ids run from -1 to 999.
                var id = random.Next(-1, 1000);
                var action = random.Next(3) switch { 0 => "registerDownload", 1 => "registerOpened", _ => "registerUninstalled" };
                // Adds 0 to 699 days, giving dates from 1 January 2021 to 1 December 2022.
                var date = new DateOnly(2021, 1, 1).AddDays(random.Next(700)).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
                path = AnalyticsPath;
                content = Form(("app", "app"), ("id", id.ToString(CultureInfo.InvariantCulture)), ("name", name), ("action", action), ("date", date));
                accepted = () => reports[name] = (id, action, date);
            }
            else if (roll < 85)
            {
                // Here the injection text comes first, so that values beginning with a quote or
                // markup are tried as well; in report names it comes last.
                var answer = Injections[random.Next(Injections.Length)] + unique;
                path = random.Next(2) == 0 ? FormsPath : AnalyticsPath;
                content = Form(("app", "app"), ("action", "registerForm"), ("zcloudId", "4"), ("formName", "Encuesta"), ("date", "07/03/2021"),
                    ("unique", ""), ("upgradeable", "False"), ("language", "Spanish"), ("key", unique), ("respuesta", answer));
                accepted = () => forms[unique] = answer;
            }
            else
            {
                // Each kind has its own expected status, so a request refused with a different one
                // is reported as a problem.
                path = AnalyticsPath;
                (content, expected) = random.Next(5) switch
                {
                    0 => (Form(("app", "app"), ("id", "x1"), ("name", unique), ("action", "registerOpened"), ("date", "07/03/2021")), HttpStatusCode.BadRequest),
                    1 => (Form(("app", "app"), ("id", "1"), ("name", unique), ("action", "registerOpened"), ("date", "2021-03-07")), HttpStatusCode.BadRequest),
                    2 => (Form(("app", "app"), ("id", "1"), ("name", unique + new string('x', 70_000)), ("action", "registerOpened"), ("date", "07/03/2021")), HttpStatusCode.RequestEntityTooLarge),
                    3 => (new StringContent($"{{\"name\":\"{unique}\"}}", Encoding.UTF8, "application/json"), HttpStatusCode.UnsupportedMediaType),
                    _ => (new ByteArrayContent([0x6E, 0x61, 0x6D, 0x65, 0x3D, 0xFF, 0xFE, 0x26]) { Headers = { ContentType = new("application/x-www-form-urlencoded") } }, HttpStatusCode.BadRequest),
                };
            }

            var started = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.PostAsync(path, content);
                // PostAsync returns once the whole body has been read, so the time covers the full
                // answer.
                latencies.Enqueue(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref requests);
                // Server errors are tested first, so that they are reported as such and not as a
                // mere mismatch.
                if ((int)response.StatusCode >= 500)
                {
                    problems.Add($"{path} answered {(int)response.StatusCode} to client {client} request {n}");
                }
                else if (response.StatusCode != expected)
                {
                    problems.Add($"{path} answered {(int)response.StatusCode} ({await response.Content.ReadAsStringAsync()}), expected {(int)expected}, to client {client} request {n}");
                }
                else if (accepted is not null)
                {
                    // Recorded only after the expected OK: VerifyAsync may demand just what the
                    // server has confirmed.
                    accepted();
                }
                else
                {
                    Interlocked.Increment(ref rejected);
                }
            }
            catch (HttpRequestException e)
            {
                // The client carries on with its next request. Nothing is recorded as accepted, so
                // if the report was stored all the same, it shows up as a stray.
                problems.Add($"client {client} request {n} failed: {e.Message}");
            }
            finally
            {
                content.Dispose();
            }
        }
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
