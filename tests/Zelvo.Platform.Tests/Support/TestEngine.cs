/*
 * Wraps an engine that logs to memory and advances by a fixed sixtieth of a second per frame, so
 * tests don't depend on real time.
 */
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Tests.Support;

/// <summary>A headless engine with a memory log and the test components registered.</summary>
internal sealed class TestEngine
{
    public const float Delta = 1f / 60f;

    public TestEngine()
    {
        Engine = new Engine(new EngineOptions { Log = new Log() });
        // Attached before the registration below, so messages logged during it are captured.
        Engine.Log.AddSink(Logged);
        Engine.Registry.RegisterAssembly(typeof(TestEngine).Assembly);
    }

    public Engine Engine { get; }

    public MemoryLogSink Logged { get; } = new();

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(Delta);
        }
    }

    public static implicit operator Engine(TestEngine test) => test.Engine;
}
