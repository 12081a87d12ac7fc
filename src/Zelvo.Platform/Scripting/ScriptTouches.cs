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
}
