namespace Zelvo.Authoring;

/// <summary>What a check found: how many files it read and every problem.</summary>
public sealed record CheckReport(int FilesChecked, AuthoringProblems Problems)
{
    public bool IsClean => !Problems.HasErrors;

    /// <summary>The closing line, "N files checked, N errors".</summary>
    public string Summary => $"{FilesChecked} files checked, {Problems.Errors.Count} errors";
}
