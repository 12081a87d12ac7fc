namespace Zelvo.Platform.Scripting;

/// <summary>One command line of a script: its 1-based line number, the line as written, the command name and its arguments.</summary>
public sealed record ScriptCommand(int LineNumber, string Line, string Name, IReadOnlyList<string> Arguments)
{
    public override string ToString() => $"line {LineNumber}: {Line}";
}
