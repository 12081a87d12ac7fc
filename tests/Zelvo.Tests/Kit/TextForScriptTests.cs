/*
 * Tests TextForScript, which hands out the text of a scene element by index and falls back to a
 * caller's default. Build creates an engine with an in-memory log, fills the table and runs one
 * frame, so tests can check both the returned text and the logged errors.
 */
using Zelvo.Platform;
using Zelvo.Platform.Logging;
using ZelvoScripts;

namespace Zelvo.Tests.Kit;

public class TextForScriptTests
{
    /// <summary>A table of three entries ("Uno", "Dos", empty) and a missing element at index 3.</summary>
    private static (Engine Engine, TextForScript Table, MemoryLogSink Logs) Build()
    {
        var logs = new MemoryLogSink();
        var log = new Log();
        log.AddSink(logs);
        var engine = new Engine(new EngineOptions { Log = log });
        var root = engine.CreateObject("Texts");
        var table = root.AddComponent<TextForScript>();
        foreach (var text in new[] { "Uno", "Dos", string.Empty })
        {
            var label = engine.CreateObject(text, root.Transform).AddComponent<Zelvo.Platform.UI.Text>();
            label.Value = text;
            table.texts.Add(label);
        }

        table.texts.Add(null);
        // The labels are switched off by the time this frame ends, which the hiding test relies
        // on.
        engine.Step(1f / 60f);
        return (engine, table, logs);
    }

    /// <summary>
    /// An entry with empty text and an index without an element both return the default, but they
    /// log different messages. A null element, an index past the end and a negative index share the
    /// second message. The wording is matched to the letter, with index and default as "(2=def)".
    /// </summary>
    [Theory]
    [InlineData(0, "Uno", null)]
    [InlineData(1, "Dos", null)]
    [InlineData(2, "def", "[TextForScript]-[El texto solicitado para (2=def) esta vacio.]")]
    [InlineData(3, "def", "[TextForScript]-[Un script ah solicitado (3=def), un texto que no existe.]")]
    [InlineData(4, "def", "[TextForScript]-[Un script ah solicitado (4=def), un texto que no existe.]")]
    [InlineData(-1, "def", "[TextForScript]-[Un script ah solicitado (-1=def), un texto que no existe.]")]
    public void get_returns_the_entry_or_the_default_with_an_error_line(int index, string expected, string? errorLine)
    {
        var (_, table, logs) = Build();

        Assert.Equal(expected, table.get(index, "def"));

        Assert.Equal(errorLine is null ? [] : new[] { errorLine }, logs.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_elements_are_hidden_before_the_first_frame_and_still_read_their_current_text()
    {
        var (_, table, _) = Build();

        // OfType leaves out the null element, which has no Enabled flag to check.
        Assert.All(table.texts.OfType<Zelvo.Platform.UI.Text>(), label => Assert.False(label.Enabled));

        // Changing the label after the table was set up shows that get reads the element at call
        // time and keeps no copy.
        table.texts[1]!.Value = "Two";
        Assert.Equal("Two", table.get(1, "def"));
    }
}
