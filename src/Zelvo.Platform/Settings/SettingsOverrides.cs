using System.Collections;

namespace Zelvo.Platform.Settings;

/// <summary>
/// Development overrides of settings assets, so tests and local runs can point the app at other servers.
/// By file: the file's fields are applied over the built-in asset (it may hold only the fields it changes).
/// By field: one top-level field set from a JSON value (a value that is not JSON is taken as a text).
/// Field overrides apply after file overrides; later ones win.
/// </summary>
/// <remarks>
/// Command line: <c>--settings NAME=FILE</c> and <c>--setting NAME.field=VALUE</c> (also as <c>--settings=NAME=FILE</c>).
/// Environment: <c>ZELVO_SETTINGS_NAME=FILE</c> and <c>ZELVO_SETTING_NAME__field=VALUE</c>, for example
/// <c>ZELVO_SETTINGS_AppSettings=/tmp/dev.json</c> or <c>ZELVO_SETTING_AppSettings__serversUrls=["http://127.0.0.1:5000"]</c>.
/// </remarks>
public sealed class SettingsOverrides
{
    public const string FileOption = "--settings";
    public const string FieldOption = "--setting";
    public const string FileVariablePrefix = "ZELVO_SETTINGS_";
    public const string FieldVariablePrefix = "ZELVO_SETTING_";

    private readonly List<(string Asset, string File)> files = [];
    private readonly List<(string Asset, string Field, string Value)> fields = [];

    public static SettingsOverrides None { get; } = new();

    public IReadOnlyList<(string Asset, string File)> Files => files;

    public IReadOnlyList<(string Asset, string Field, string Value)> Fields => fields;

    /// <summary>Adds "NAME=FILE". Throws <see cref="ArgumentException"/> for text of another shape.</summary>
    public SettingsOverrides AddFile(string option)
    {
        var (name, file) = Split(option, '=', "NAME=FILE");
        files.Add((name, file));
        return this;
    }

    /// <summary>Adds "NAME.field=VALUE". Throws <see cref="ArgumentException"/> for text of another shape.</summary>
    public SettingsOverrides AddField(string option)
    {
        var (target, value) = Split(option, '=', "NAME.field=VALUE");
        var (name, field) = Split(target, '.', "NAME.field=VALUE");
        fields.Add((name, field, value));
        return this;
    }

    /// <summary>
    /// Takes the override options out of <paramref name="args"/>; the other arguments are returned in
    /// <paramref name="rest"/> in their order. Throws <see cref="ArgumentException"/> for a malformed option.
    /// </summary>
    public SettingsOverrides AddArguments(IReadOnlyList<string> args, out List<string> rest)
    {
        ArgumentNullException.ThrowIfNull(args);
        rest = [];
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == FileOption || arg == FieldOption)
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value", nameof(args));
                }

                Add(arg, args[++i]);
            }
            else if (arg.StartsWith(FileOption + "=", StringComparison.Ordinal) || arg.StartsWith(FieldOption + "=", StringComparison.Ordinal))
            {
                var at = arg.IndexOf('=', StringComparison.Ordinal);
                Add(arg[..at], arg[(at + 1)..]);
            }
            else
            {
                rest.Add(arg);
            }
        }

        return this;
    }

    /// <summary>Adds the overrides named by environment variables (the process's when none are given), in name order.</summary>
    public SettingsOverrides AddEnvironment(IDictionary? variables = null)
    {
        variables ??= Environment.GetEnvironmentVariables();
        var pairs = variables.Cast<DictionaryEntry>()
            .Select(e => (Name: e.Key as string ?? string.Empty, Value: e.Value as string ?? string.Empty))
            .OrderBy(p => p.Name, StringComparer.Ordinal);
        foreach (var (name, value) in pairs)
        {
            if (name.StartsWith(FileVariablePrefix, StringComparison.Ordinal))
            {
                files.Add((NonEmpty(name[FileVariablePrefix.Length..], name), value));
            }
            else if (name.StartsWith(FieldVariablePrefix, StringComparison.Ordinal))
            {
                var target = name[FieldVariablePrefix.Length..];
                var at = target.IndexOf("__", StringComparison.Ordinal);
                if (at <= 0 || at + 2 >= target.Length)
                {
                    throw new ArgumentException($"environment variable {name}: expected {FieldVariablePrefix}NAME__field");
                }

                fields.Add((target[..at], target[(at + 2)..], value));
            }
        }

        return this;
    }

    /// <summary>Overrides from the environment, then from the command line (which wins), taken out of <paramref name="args"/>.</summary>
    public static SettingsOverrides FromEnvironmentAndArguments(IReadOnlyList<string> args, out List<string> rest) =>
        new SettingsOverrides().AddEnvironment().AddArguments(args, out rest);

    private void Add(string option, string value)
    {
        if (option == FileOption)
        {
            AddFile(value);
        }
        else
        {
            AddField(value);
        }
    }

    private static (string Left, string Right) Split(string option, char separator, string shape)
    {
        ArgumentNullException.ThrowIfNull(option);
        var at = option.IndexOf(separator, StringComparison.Ordinal);
        if (at <= 0 || (separator == '.' && at == option.Length - 1) || (separator == '=' && at == option.Length - 1 && shape == "NAME=FILE"))
        {
            throw new ArgumentException($"'{option}' is not of the form {shape}", nameof(option));
        }

        return (option[..at], option[(at + 1)..]);
    }

    private static string NonEmpty(string text, string variable) =>
        text.Length > 0 ? text : throw new ArgumentException($"environment variable {variable}: the settings asset name is missing");
}
