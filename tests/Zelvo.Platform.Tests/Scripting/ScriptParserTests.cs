/*
 * Checks how script text turns into commands before a runner is involved. Good input must yield
 * command names, unquoted arguments and source line numbers. Bad input must throw with the file
 * name, line number and expected arguments.
 */
using Zelvo.Platform.Scripting;

namespace Zelvo.Platform.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Lines_become_commands_with_quoted_words_comments_and_blank_lines_skipped()
    {
        // The raw string keeps backslashes as typed, so the parser itself sees the escaped quotes
        // around Pepe.
        var commands = ScriptParser.Parse("""
            # start
            wait 0.5

            wait-log "catalogue ready" 20
            expect-active scene:/Menu/"Play button" true
            type "scene:/Menu/Name field" "José \"Pepe\" Núñez"
            quit
            """, "s.txt");

        Assert.Equal(["wait", "wait-log", "expect-active", "type", "quit"], commands.Select(c => c.Name));
        Assert.Equal([2, 4, 5, 6, 7], commands.Select(c => c.LineNumber));
        Assert.Equal(["catalogue ready", "20"], commands[1].Arguments);
        // Quotes may open in the middle of a word. The quoted part joins the text before it, so
        // the path stays a single argument despite its space.
        Assert.Equal("scene:/Menu/Play button", commands[2].Arguments[0]);
        Assert.Equal(["scene:/Menu/Name field", "José \"Pepe\" Núñez"], commands[3].Arguments);
    }

    /// <summary>
    /// These faults show without running anything: unknown names, wrong argument counts and
    /// unclosed quotes. A value of the wrong kind, such as a word given to wait, passes the parser
    /// and fails in the runner.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait", "s.txt:1: 'wait' takes SECONDS")]
    [InlineData("wait 1 2", "s.txt:1: 'wait' takes SECONDS")]
    [InlineData("expect-active scene:/A", "s.txt:1: 'expect-active' takes PATH true|false")]
    [InlineData("quit now", "s.txt:1: 'quit' takes no arguments")]
    [InlineData("wait-log \"never closed", "s.txt:1: unbalanced quotes")]
    public void A_bad_line_is_rejected_before_anything_runs(string line, string expected)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(line, "s.txt"));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
