using System.Globalization;

namespace Zelvo.Platform.Scripting;

/// <summary>
/// Runs a script on app time, in windowed and headless runs alike: a processor of the input phase that starts the
/// next command once the current one finished. Commands that finish at once run within the same frame; waits,
/// screenshots and taps take frames. The first failure ends the script and is kept in <see cref="Failure"/>.
/// </summary>
public sealed class ScriptRunner : IFrameProcessor
{
    private readonly IReadOnlyList<ScriptCommand> commands;
    private readonly ScriptContext context;
    private int next;
    private ScriptStep? current;
    private bool attached;

    public ScriptRunner(Engine engine, IReadOnlyList<ScriptCommand> commands, ScriptRunnerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(commands);
        this.commands = commands;
        Options = options ?? new ScriptRunnerOptions();
        context = new ScriptContext(engine, Options);
        Engine = engine;
    }

    public Engine Engine { get; }

    public ScriptRunnerOptions Options { get; }

    /// <summary>True once every command ran or one failed.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The failing line and what it saw, or null while nothing failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>The command running now, if any.</summary>
    public ScriptCommand? Current => current is null || next == 0 ? null : commands[next - 1];

    /// <summary>Starts running with the next frame; log lines count from now on.</summary>
    public void Attach()
    {
        if (attached)
        {
            return;
        }

        attached = true;
        Engine.Log.AddSink(context);
        Engine.AddProcessor(FramePhase.Input, this);
    }

    public void Detach()
    {
        if (!attached)
        {
            return;
        }

        attached = false;
        Engine.Log.RemoveSink(context);
        Engine.RemoveProcessor(FramePhase.Input, this);
    }

    void IFrameProcessor.Process(Engine engine) => Step(engine.Time.UnscaledDeltaTime);

    /// <summary>Advances the script by one frame of <paramref name="deltaSeconds"/> app time.</summary>
    public void Step(float deltaSeconds)
    {
        if (IsFinished)
        {
            return;
        }

        var delta = deltaSeconds;
        while (true)
        {
            if (current is null)
            {
                if (next >= commands.Count)
                {
                    Finish(null);
                    return;
                }

                current = ScriptCommands.Start(context, commands[next++]);
                delta = 0f;
            }

            var result = current(delta);
            if (!result.Finished)
            {
                return;
            }

            current = null;
            if (result.Failure is not null)
            {
                Finish(result.Failure);
                return;
            }

            // quit ends the script where it stands: nothing after it runs.
            if (commands[next - 1].Name == "quit")
            {
                Finish(null);
                return;
            }
        }
    }

    private void Finish(string? failure)
    {
        IsFinished = true;
        if (failure is not null)
        {
            var command = commands[next - 1];
            Failure = string.Create(CultureInfo.InvariantCulture, $"{Options.File}:{command.LineNumber}: {command.Line}\n  {failure}");
            Engine.Log.Error($"script failed at {Failure}");
        }

        Detach();
        if (Options.QuitAtEnd)
        {
            Engine.RequestQuit();
        }
    }
}
