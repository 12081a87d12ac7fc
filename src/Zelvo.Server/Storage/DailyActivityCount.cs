namespace Zelvo.Server.Storage;

/// <summary>How many reports of one action one experience got on one day (UTC, by arrival).</summary>
public readonly record struct DailyActivityCount(int ExperienceId, DateOnly Day, string Action, long Count);
