namespace Zelvo.Server.Storage;

/// <summary>Keeps activity reports and form submissions. Every write is whole or not at all.</summary>
public interface IContentStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing. Called once before any other operation.</summary>
    Task InitializeAsync(CancellationToken cancellationToken = default);

    Task<long> AddActivityAsync(ActivityReport report, CancellationToken cancellationToken = default);

    Task<long> AddFormSubmissionAsync(FormSubmission submission, CancellationToken cancellationToken = default);

    /// <summary>Counts per experience, arrival day and action for days in [from, to].</summary>
    Task<IReadOnlyList<DailyActivityCount>> GetDailyActivityAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken = default);

    /// <summary>The name each experience id was last reported with.</summary>
    Task<IReadOnlyDictionary<int, string>> GetExperienceNamesAsync(CancellationToken cancellationToken = default);

    /// <summary>The newest submissions first.</summary>
    Task<IReadOnlyList<StoredFormSubmission>> GetRecentFormSubmissionsAsync(int limit, CancellationToken cancellationToken = default);

    /// <summary>Every report, oldest first.</summary>
    IAsyncEnumerable<StoredActivity> ReadActivitiesAsync(CancellationToken cancellationToken = default);

    /// <summary>Every submission, oldest first.</summary>
    IAsyncEnumerable<StoredFormSubmission> ReadFormSubmissionsAsync(CancellationToken cancellationToken = default);
}
