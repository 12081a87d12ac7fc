namespace Zelvo.Server.Forms;

/// <summary>The form submission endpoint and what it answers.</summary>
public sealed class FormOptions
{
    /// <summary>Path scenes post their forms to. Forms posted to the analytics path are accepted too.</summary>
    public string Path { get; set; } = "/forms";

    /// <summary>Answer for a stored submission of a form without an entry in <see cref="Answers"/>.</summary>
    public string DefaultAnswer { get; set; } = "ok";

    /// <summary>Answer per form name ("status" or "status/action"), matched without regard to case.</summary>
    public Dictionary<string, string> Answers { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public int MaxBodyBytes { get; set; } = 64 * 1024;

    public int MaxFields { get; set; } = 200;

    public int MaxFieldNameLength { get; set; } = 128;

    public int MaxFieldValueLength { get; set; } = 4096;

    /// <summary>Answer text for a form name: its own entry, else the default.</summary>
    public string AnswerFor(string formName) =>
        Answers.TryGetValue(formName, out var answer) ? answer : DefaultAnswer;
}
