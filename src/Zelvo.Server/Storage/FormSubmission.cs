namespace Zelvo.Server.Storage;

/// <summary>A whole form submission: the fixed fields and every input field in posted order.</summary>
public sealed record FormSubmission(
    string App,
    int ZcloudId,
    string FormName,
    DateOnly ReportedOn,
    string Unique,
    bool Upgradeable,
    string Language,
    IReadOnlyList<FormField> Fields,
    DateTimeOffset ReceivedAt);
