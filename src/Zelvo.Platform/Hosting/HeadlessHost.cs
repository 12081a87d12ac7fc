using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Hosting;

/// <summary>
/// Runs an engine without a window: every frame advances a fixed step, so a run is the same every time.
/// Tests and scripted runs drive it frame by frame or until a condition holds.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, int framesPerSecond = 60)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        Engine = engine;
        FramesPerSecond = framesPerSecond;
        Delta = 1f / framesPerSecond;
        Screen = Screen.Of(engine);
        Input = HostInput.Of(engine);
        engine.AddProcessorFirst(FramePhase.Input, new InputPump(Input));
    }

    /// <summary>The emulated screen (540 × 960 unless something registered another first).</summary>
    public Screen Screen { get; }

    /// <summary>The input frames: no user here, so each frame holds only what scripts and tests queued.</summary>
    public HostInput Input { get; }

    public Engine Engine { get; }

    public int FramesPerSecond { get; }

    /// <summary>Seconds of one frame.</summary>
    public float Delta { get; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Step(Delta);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Delta);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed; returns the frames run.</summary>
    public int AdvanceSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling((seconds * FramesPerSecond) - 1e-4f);
        StepFrames(frames);
        return frames;
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="maxSeconds"/> of app time pass. With
    /// <paramref name="realTimePerFrame"/>, each frame also lets that much wall time pass, for waits on real I/O.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, TimeSpan realTimePerFrame = default)
    {
        var frames = (int)MathF.Ceiling(maxSeconds * FramesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Step(Delta);
            if (realTimePerFrame > TimeSpan.Zero)
            {
                Thread.Sleep(realTimePerFrame);
            }
        }

        return condition();
    }

    /// <summary>
    /// The app's main loop without a window: runs until something asks to quit or the app-time limit passes,
    /// then delivers the quit callbacks. A positive <paramref name="realTimeScale"/> paces frames to the clock.
    /// </summary>
    public int Run(float maxSeconds = float.PositiveInfinity, double realTimeScale = 0, CancellationToken cancellation = default)
    {
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var appTime = 0.0;
        while (!Engine.QuitRequested && !cancellation.IsCancellationRequested && appTime < maxSeconds - (Delta * 0.5))
        {
            Engine.Step(Delta);
            frames++;
            appTime += Delta;
            if (realTimeScale > 0)
            {
                var ahead = (appTime / realTimeScale) - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        Engine.Shutdown();
        return frames;
    }

    /// <summary>Adds a memory sink to the engine's log and returns it.</summary>
    public MemoryLogSink CaptureLog()
    {
        var sink = new MemoryLogSink();
        Engine.Log.AddSink(sink);
        return sink;
    }

    private sealed class InputPump(HostInput input) : IFrameProcessor
    {
        public void Process(Engine engine)
        {
            input.Frame.BeginFrame();
            input.MergePending();
        }
    }
}
