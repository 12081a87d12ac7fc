namespace Zelvo.Authoring;

/// <summary>
/// Errors and warnings found while checking or packing content, each a full line that names the file and the
/// place. Errors stop a pack; warnings are only reported.
/// </summary>
public sealed class AuthoringProblems
{
    private readonly List<string> errors = [];
    private readonly List<string> warnings = [];

    public IReadOnlyList<string> Errors => errors;

    public IReadOnlyList<string> Warnings => warnings;

    public bool HasErrors => errors.Count > 0;

    public void Error(string file, string problem) => errors.Add(Line(file, problem));

    /// <summary>Adds a message that already names its file (such as a scene error).</summary>
    public void ErrorLine(string line) => errors.Add(line);

    public void Warning(string file, string problem) => warnings.Add(Line(file, problem));

    private static string Line(string file, string problem) => file.Length == 0 ? problem : $"{file}: {problem}";
}
