/*
 * Feeds finger, key and text events straight into the input state and checks what each engine step
 * makes of them. Events are only queued when called; a step turns them into that frame's phases,
 * key edges and typed text. The tests follow fingers over several frames and squeeze a press and
 * its release between two steps.
 */
using System.Numerics;
using Zelvo.Platform.Input;

namespace Zelvo.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Fingers_go_through_began_moved_stationary_ended_with_deltas()
    {
        var engine = new Engine();
        var input = InputState.Of(engine);
        input.PressFinger(0, new Vector2(10f, 10f));
        input.PressFinger(1, new Vector2(100f, 100f));
        engine.Step(0.1f);
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        // Finger 0 also acts as mouse button 0, so its press and its release are checked through
        // both views.
        Assert.True(input.GetMouseButtonDown(0));

        input.PressFinger(1, new Vector2(110f, 95f));
        engine.Step(0.1f);
        Assert.True(input.TryGetFinger(1, out var moved));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The delta is against the previous frame: (110 - 100, 95 - 100) = (10, -5). StartPosition
        // keeps the first contact point.
        Assert.Equal(new Vector2(10f, -5f), moved.DeltaPosition);
        Assert.Equal(new Vector2(100f, 100f), moved.StartPosition);
        Assert.True(input.TryGetFinger(0, out var still));
        // Finger 0 got no new event, so it stays down and turns Stationary.
        Assert.Equal(TouchPhase.Stationary, still.Phase);

        input.ReleaseFinger(0);
        engine.Step(0.1f);
        Assert.True(input.TryGetFinger(0, out var ended));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.True(input.GetMouseButtonUp(0));
        engine.Step(0.1f);
        // An ended finger is reported for one frame and then removed, which leaves finger 1.
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void A_tap_and_a_key_press_between_two_frames_are_not_lost()
    {
        var engine = new Engine();
        var input = InputState.Of(engine);
        input.PressFinger(2, new Vector2(5f, 5f));
        input.ReleaseFinger(2);
        input.PressKey("Space");
        input.ReleaseKey("Space");
        input.TypeText("ñá");
        engine.Step(0.1f);
        // The release waits for the next step, so a quick tap still shows a Began frame before its
        // Ended frame.
        Assert.True(input.TryGetFinger(2, out var began));
        Assert.Equal(TouchPhase.Began, began.Phase);
        // Key names match regardless of case.
        Assert.True(input.GetKeyDown("space"));
        Assert.True(input.GetKey("Space"));
        Assert.Equal("ñá", input.TypedText);

        engine.Step(0.1f);
        Assert.True(input.TryGetFinger(2, out var ended));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.True(input.GetKeyUp("Space"));
        Assert.False(input.GetKey("Space"));
        Assert.Equal(string.Empty, input.TypedText);
    }
}
