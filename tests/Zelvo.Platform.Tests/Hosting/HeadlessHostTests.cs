/*
 * Runs the headless host against a test engine to pin how it counts frames and time. Run steps
 * until a behaviour asks to quit, then the quit callback reaches the probe; AdvanceSeconds and
 * RunUntil step the same engine, so their frames add up.
 */
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void The_loop_runs_fixed_steps_until_asked_to_quit_and_then_delivers_quit()
    {
        LifecycleProbe.Journal.Clear();
        var engine = new TestEngine().Engine;
        var host = new HeadlessHost(engine, framesPerSecond: 50);
        engine.CreateObject("quitter").AddComponent<QuitAfter>().seconds = 1f;
        engine.CreateObject("probe").AddComponent<LifecycleProbe>();

        var frames = host.Run(maxSeconds: 10f);

        Assert.Equal(50, frames);
        Assert.Equal(0.02f, engine.Time.DeltaTime);
        Assert.Equal("probe:quit", LifecycleProbe.Journal[^1]);
    }

    [Fact]
    public void Seconds_and_conditions_advance_whole_frames()
    {
        var engine = new TestEngine().Engine;
        var host = new HeadlessHost(engine);
        Assert.Equal(90, host.AdvanceSeconds(1.5f));
        Assert.Equal(90, engine.Time.FrameCount);

        Assert.True(host.RunUntil(() => engine.Time.FrameCount >= 100, maxSeconds: 1f));
        Assert.False(host.RunUntil(() => false, maxSeconds: 0.5f));
        // 90 frames, then 10 to reach 100, then half a second at 60 frames per second, 30 more,
        // because the false condition uses up its whole limit.
        Assert.Equal(130, engine.Time.FrameCount);
        Assert.Equal(2f + (1f / 6f), engine.Time.Time, 3);
    }

    public class QuitAfter : Behaviour
    {
        public float seconds;

        protected override void OnFrame()
        {
            // Fifty float steps of 0.02 may sum to slightly under 1, so the tolerance keeps the
            // quit on frame 50 instead of 51.
            if (Time.Time >= seconds - 1e-4f)
            {
                Engine.RequestQuit();
            }
        }
    }
}
