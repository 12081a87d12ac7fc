using System.Numerics;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Scripting;

/// <summary>Scripted fingers: touch 0 goes down in one frame and up in the next, as a quick tap by a user would.</summary>
internal static class ScriptTouches
{
    public static ScriptStep Tap(ScriptContext context, Vector2 position)
    {
        context.Input.Pending.AddTouch(new HostTouch(0, position, Vector2.Zero, TouchPhase.Began));
        var released = false;
        return _ =>
        {
            if (released)
            {
                return ScriptStepResult.Done;
            }

            context.Input.Pending.AddTouch(new HostTouch(0, position, Vector2.Zero, TouchPhase.Ended));
            released = true;
            return ScriptStepResult.Running;
        };
    }
}
