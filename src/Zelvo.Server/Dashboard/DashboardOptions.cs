namespace Zelvo.Server.Dashboard;

/// <summary>The publishers' dashboard. Without a token it is off.</summary>
public sealed class DashboardOptions
{
    /// <summary>Token (or password) that opens the dashboard; there is no built-in one.</summary>
    public string? Token { get; set; }

    /// <summary>Days shown in the charts, ending today.</summary>
    public int Days { get; set; } = 30;

    public int RecentSubmissions { get; set; } = 50;

    public bool Enabled => !string.IsNullOrEmpty(Token);
}
