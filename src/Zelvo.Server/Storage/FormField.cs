namespace Zelvo.Server.Storage;

/// <summary>One posted field of a form, kept verbatim.</summary>
public readonly record struct FormField(string Name, string Value);
