namespace Zelvo.Server.Storage;

/// <summary>An activity report with the id storage gave it.</summary>
public sealed record StoredActivity(long Id, ActivityReport Report);
