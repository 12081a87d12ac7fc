namespace Zelvo.Server.Storage;

/// <summary>One activity report as received: an install, opening or uninstall of an experience (or of the app, id -1).</summary>
public sealed record ActivityReport(
    string App,
    int ExperienceId,
    string Name,
    string Action,
    DateOnly ReportedOn,
    DateTimeOffset ReceivedAt);
