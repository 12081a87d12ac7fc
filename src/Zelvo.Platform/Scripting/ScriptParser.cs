/*
 * Turns script text into the ordered command list that ScriptRunner steps through. Parse hands
 * each line holding a command to Tokenize, then checks the first word and the argument count
 * against ScriptCommands; what the arguments mean is not checked here. Tokenize reports a problem
 * through its out parameter, so Parse can add the file and line number. The first bad line throws,
 * so a caller gets the complete list or none.
 */
using System.Text;

namespace Zelvo.Platform.Scripting;

/// <summary>
/// Reads scripts: one command a line, arguments separated by spaces, double quotes around text with spaces
/// (a quote inside quotes is written \"). Empty lines and lines starting with '#' are skipped.
/// The whole script is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptCommand> Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var tokens = Tokenize(line, out var error);
            if (error is not null)
            {
                throw new ScriptFormatException($"{file}:{i + 1}: {error}: {line}");
            }

            // Index 0 exists here: the trimmed line starts with a character that opens a word, and
            // an unclosed quote has already thrown.
            var name = tokens[0];
            if (!ScriptCommands.TryGetArity(name, out var min, out var max))
            {
                throw new ScriptFormatException($"{file}:{i + 1}: unknown command '{name}' (known: {string.Join(", ", ScriptCommands.Names)}): {line}");
            }

            var arguments = tokens.GetRange(1, tokens.Count - 1);
            // Both bounds are inclusive, and the command name is not counted.
            if (arguments.Count < min || arguments.Count > max)
            {
                throw new ScriptFormatException($"{file}:{i + 1}: '{name}' takes {ScriptCommands.Usage(name)}: {line}");
            }

            // i + 1 counts skipped lines too, so a failure while running points at the line's real
            // place in the text.
            commands.Add(new ScriptCommand(i + 1, line, name, arguments));
        }

        return commands;
    }

    /// <summary>Splits a line into words; quoted parts may sit inside a word (scene:/Menu/"Play button").</summary>
    internal static List<string> Tokenize(string line, out string? error)
    {
        var tokens = new List<string>();
        var current = new StringBuilder();
        var inWord = false;
        var inQuotes = false;
        error = null;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (inQuotes)
            {
                // Only \" and \\ are escapes, and only inside quotes; ++i consumes the second
                // character so that it cannot close the quote. In "a\b" the backslash stays.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                {
                    current.Append(line[++i]);
                }
                else if (c == '"')
                {
                    inQuotes = false;
                }
                else
                {
                    current.Append(c);
                }
            }
            else if (c == '"')
            {
                inQuotes = true;
                // Set before any character is read, so "" gives an empty argument instead of none.
                inWord = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    tokens.Add(current.ToString());
                    current.Clear();
                    inWord = false;
                }
            }
            else
            {
                current.Append(c);
                inWord = true;
            }
        }

        if (inQuotes)
        {
            error = "unbalanced quotes";
        }
        else if (inWord)
        {
            tokens.Add(current.ToString());
        }

        return tokens;
    }
}
