/*
 * Checks AnimationCurve.Evaluate outside the keys, on stepped keys and with tangents, against
 * values worked out by hand.
 */
using Zelvo.Platform.Animation;

namespace Zelvo.Platform.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// The line rises 5 per second over 2 seconds. At 2.5, Loop goes back to 0.5 and gives 2.5,
    /// while PingPong runs backwards to 1.5 and gives 7.5.
    /// </summary>
    [Theory]
    // time, clamp, loop, ping-pong for a line from (0, 0) to (2, 10)
    [InlineData(-1f, 0f, 5f, 5f)]
    [InlineData(0.5f, 2.5f, 2.5f, 2.5f)]
    [InlineData(2f, 10f, 10f, 10f)]
    [InlineData(2.5f, 10f, 2.5f, 7.5f)]
    [InlineData(5f, 10f, 5f, 5f)]
    [InlineData(7f, 10f, 5f, 5f)]
    public void Wrap_modes_after_and_before_the_keys(float time, float clamp, float loop, float pingPong)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(clamp, curve.Evaluate(time), 4);

        curve.preWrapMode = curve.postWrapMode = CurveWrapMode.Loop;
        Assert.Equal(loop, curve.Evaluate(time), 4);

        curve.preWrapMode = curve.postWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(pingPong, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Constant_steps_and_hermite_tangents()
    {
        var steps = AnimationCurve.Constant((0f, 1f), (1f, 5f), (2f, 3f));
        Assert.Equal(1f, steps.Evaluate(0.99f));
        Assert.Equal(5f, steps.Evaluate(1f));
        Assert.Equal(5f, steps.Evaluate(1.5f));
        Assert.Equal(3f, steps.Evaluate(2f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // The smooth curve 3t² - 2t³ at 0.2 is 0.12 - 0.016 = 0.104, where a straight line would
        // give 0.2.
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3);

        // Leaving the first key with slope 4 lifts the value at 0.25 to about 0.72.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.True(steep.Evaluate(0.25f) > 0.25f * 1.5f);
    }
}
