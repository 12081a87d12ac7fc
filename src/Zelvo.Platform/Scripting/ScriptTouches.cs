using System.Numerics;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Scripting;

/// <summary>Scripted fingers: touch 0 goes down in one frame and up in the next, as a quick tap by a user would.</summary>
internal static class ScriptTouches
{
    public static ScriptStep Tap(ScriptContext context, Vector2 position)
    {
        context.Input.Pending.AddTouch(new HostTouch(0, position, Vector2.Zero, TouchPhase.Began));
        // Stepped once in the frame it starts, then once a frame: release in the next frame, done after it.
        var calls = 0;
        return _ =>
        {
            calls++;
            if (calls == 2)
            {
                context.Input.Pending.AddTouch(new HostTouch(0, position, Vector2.Zero, TouchPhase.Ended));
            }

            return calls >= 3 ? ScriptStepResult.Done : ScriptStepResult.Running;
        };
    }

    /// <summary>
    /// Touch 0 goes down at <paramref name="start"/>, moves by <paramref name="offset"/> pixels (y down) evenly over
    /// <paramref name="seconds"/> of app time, one step a frame, and lifts at the end point a frame later.
    /// </summary>
    public static ScriptStep Drag(ScriptContext context, Vector2 start, Vector2 offset, float seconds)
    {
        context.Input.Pending.AddTouch(new HostTouch(0, start, Vector2.Zero, TouchPhase.Began));
        var elapsed = 0f;
        var last = start;
        var released = false;
        var calls = 0;
        return delta =>
        {
            if (++calls == 1)
            {
                return ScriptStepResult.Running;
            }

            if (released)
            {
                return ScriptStepResult.Done;
            }

            elapsed += delta;
            var progress = seconds <= 0f ? 1f : Math.Min(1f, elapsed / seconds);
            var point = start + (offset * progress);
            if (progress < 1f || point != last)
            {
                context.Input.Pending.AddTouch(new HostTouch(0, point, point - last, TouchPhase.Moved));
                last = point;
                return ScriptStepResult.Running;
            }

            context.Input.Pending.AddTouch(new HostTouch(0, point, Vector2.Zero, TouchPhase.Ended));
            released = true;
            return ScriptStepResult.Running;
        };
    }
}
