namespace Zelvo.Server.Analytics;

/// <summary>The activity report endpoint.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>Path the app's analytics address points at.</summary>
    public string Path { get; set; } = "/admin_db/app/php/analyticsController.php";

    /// <summary>Largest accepted request body.</summary>
    public int MaxBodyBytes { get; set; } = 4 * 1024;

    /// <summary>Longest accepted experience name.</summary>
    public int MaxNameLength { get; set; } = 256;
}
