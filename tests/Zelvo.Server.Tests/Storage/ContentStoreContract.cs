/*
 * Holds the tests that a store implementation inherits by deriving from this class and supplying
 * CreateStoreAsync. xUnit makes an instance for each test, so InitializeAsync creates and prepares
 * a store before it and DisposeAsync closes it afterwards. The tests write through the store's own
 * methods and read back through them, and their exact counts hold only if each store starts empty.
 */
using Zelvo.Server.Storage;

namespace Zelvo.Server.Tests.Storage;

/// <summary>What every store must do; run against SQLite and PostgreSQL.</summary>
public abstract class ContentStoreContract : IAsyncLifetime
{
    /// <summary>
    /// Midday leaves room on both sides: an hour later is still 7 March in UTC.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2021, 3, 7, 12, 0, 0, TimeSpan.Zero);

    protected IContentStore Store { get; private set; } = null!;

    /// <summary>
    /// Must return an empty store for each call; InitializeAsync prepares it, so the implementation
    /// need not.
    /// </summary>
    protected abstract Task<IContentStore> CreateStoreAsync();

    public async Task InitializeAsync()
    {
        Store = await CreateStoreAsync();
        await Store.InitializeAsync();
    }

    /// <summary>
    /// An override that cleans up after the store should still call this, or the store stays open.
    /// </summary>
    public virtual async Task DisposeAsync() => await Store.DisposeAsync();

    /// <summary>
    /// Takes the reported day from the UTC date of the time of receipt, so the two agree unless a
    /// test builds its own report.
    /// </summary>
    private static ActivityReport Report(int id, string name, string action, DateTimeOffset at) =>
        new("app", id, name, action, DateOnly.FromDateTime(at.UtcDateTime), at);

    [Fact]
    public async Task Reports_come_back_in_order_with_every_field()
    {
        var first = Report(3, "cuento", "registerDownload", Noon);
        // The reported day, 31 December 2020, is earlier than the first report's although it
        // arrives later. Order must therefore follow arrival, and the day must not be worked out
        // from the time of receipt.
        var second = new ActivityReport("app", -1, "app", "registerOpened", new DateOnly(2020, 12, 31), Noon.AddMinutes(1));
        await Store.AddActivityAsync(first);
        await Store.AddActivityAsync(second);

        var stored = await ToListAsync(Store.ReadActivitiesAsync());

        Assert.Equal([first, second], stored.Select(s => s.Report));
        Assert.True(stored[0].Id < stored[1].Id);
    }

    [Fact]
    public async Task Daily_counts_group_by_experience_day_and_action_within_the_range()
    {
        await Store.AddActivityAsync(Report(3, "cuento", "registerDownload", Noon));
        await Store.AddActivityAsync(Report(3, "cuento", "registerDownload", Noon.AddHours(1)));
        await Store.AddActivityAsync(Report(3, "cuento", "registerOpened", Noon.AddHours(1)));
        await Store.AddActivityAsync(Report(3, "cuento", "registerOpened", Noon.AddDays(1)));
        await Store.AddActivityAsync(Report(5, "museo", "registerUninstalled", Noon));
        // Ten days back is 25 February, outside the range asked for below, so it must not be
        // counted.
        await Store.AddActivityAsync(Report(5, "museo", "registerUninstalled", Noon.AddDays(-10)));

        // Both ends are included or harmless: the report of 8 March must be counted, and 6 March
        // has none.
        var counts = await Store.GetDailyActivityAsync(new DateOnly(2021, 3, 6), new DateOnly(2021, 3, 8));

        var day = new DateOnly(2021, 3, 7);
        // The order is part of the contract: by experience id, then day, then action. The two
        // downloads of 7 March merge into one row with count 2.
        Assert.Equal(
            [
                new DailyActivityCount(3, day, "registerDownload", 2),
                new DailyActivityCount(3, day, "registerOpened", 1),
                new DailyActivityCount(3, day.AddDays(1), "registerOpened", 1),
                new DailyActivityCount(5, day, "registerUninstalled", 1),
            ],
            counts);
    }

    [Fact]
    public async Task Experience_names_are_the_latest_reported()
    {
        await Store.AddActivityAsync(Report(3, "cuento", "registerDownload", Noon));
        // Both names carry the same time, so the later one has to be found by order of arrival.
        await Store.AddActivityAsync(Report(3, "cuentonuevo", "registerOpened", Noon));
        await Store.AddActivityAsync(Report(-1, "app", "registerOpened", Noon));

        var names = await Store.GetExperienceNamesAsync();

        Assert.Equal("cuentonuevo", names[3]);
        Assert.Equal("app", names[-1]);
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public async Task Form_submissions_keep_every_field_verbatim_and_in_order()
    {
        // Two inputs share the name "correo", so a store that keyed fields by name would lose one.
        // The empty value must be kept too.
        var hostile = new FormSubmission(
            "app", 7, "Mi Formulario'); DROP TABLE form_submission;--", new DateOnly(2021, 3, 7), "correo", true, "Spanish",
            [
                new FormField("nombre", "Robert'); DROP TABLE activity;--"),
                new FormField("correo", "ana@example.com"),
                new FormField("nota", "<script>alert(1)</script> \"quoted\" \\ back"),
                new FormField("correo", "second value of the same name"),
                new FormField("emoji", "Año ñandú 🐢"),
                new FormField("empty", ""),
            ],
            Noon);

        await Store.AddFormSubmissionAsync(hostile);
        // The texts above try to drop both tables; had either been run as SQL, this write or the
        // reads below would fail.
        await Store.AddActivityAsync(Report(1, "x", "registerOpened", Noon));

        var stored = Assert.Single(await ToListAsync(Store.ReadFormSubmissionsAsync())).Submission;
        // The lists are blanked on both sides because a record compares them by reference; their
        // contents are compared on the next line.
        Assert.Equal(hostile with { Fields = [] }, stored with { Fields = [] });
        Assert.Equal(hostile.Fields, stored.Fields);
        Assert.Single(await ToListAsync(Store.ReadActivitiesAsync()));
    }

    [Fact]
    public async Task Recent_submissions_are_newest_first_and_limited()
    {
        for (var i = 0; i < 5; i++)
        {
            // The submissions share one time of receipt, so newest first must rest on the order of
            // insertion: 4, 3, 2.
            await Store.AddFormSubmissionAsync(new FormSubmission("app", i, $"form{i}", new DateOnly(2021, 3, 7), "", false, "English", [], Noon));
        }

        var recent = await Store.GetRecentFormSubmissionsAsync(3);

        Assert.Equal(["form4", "form3", "form2"], recent.Select(r => r.Submission.FormName));
    }

    [Fact]
    public async Task Concurrent_writes_are_all_stored_once()
    {
        // Multiples of 3 become forms, 100 of the 300, and the other 200 reports. Task.WhenAll
        // walks the whole sequence before waiting, so the writes overlap.
        var writes = Enumerable.Range(0, 300).Select(i => i % 3 == 0
            ? Store.AddFormSubmissionAsync(new FormSubmission("app", i, "f", new DateOnly(2021, 3, 7), "", false, "", [new FormField("i", $"{i}")], Noon))
            : Store.AddActivityAsync(Report(i, $"n{i}", "registerOpened", Noon)));

        var ids = await Task.WhenAll(writes);

        // Each report has its own experience id, so 200 different ids mean that none was lost.
        Assert.Equal(200, (await ToListAsync(Store.ReadActivitiesAsync())).Select(a => a.Report.ExperienceId).Distinct().Count());
        Assert.Equal(100, (await ToListAsync(Store.ReadFormSubmissionsAsync())).Count);
        Assert.Equal(300, ids.Length);
    }

    private static async Task<List<T>> ToListAsync<T>(IAsyncEnumerable<T> items)
    {
        var list = new List<T>();
        await foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }
}
