/*
 * Starts the script commands that work on user interface objects named by path: tapping, dragging,
 * typing and checking shown text. Tap, Drag and Type ask ScriptTargets for a screen point and
 * leave the touch itself to ScriptTouches, while ExpectText only reads the object. Type is the one
 * with several phases: it may tap a field, check that it got the focus and then hand the text to
 * the pending input through TypeText.
 */
using System.Globalization;
using System.Numerics;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Input;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Scripting;

public static partial class ScriptCommands
{
    /// <summary>Seconds a drag takes when the script names none.</summary>
    public const float DefaultDragSeconds = 0.3f;

    private static ScriptStep Tap(ScriptContext context, ScriptCommand command)
    {
        // A null point means that the target could not be resolved, and the error text then
        // becomes the step's failure.
        var point = ScriptTargets.Centre(context.Engine, command.Arguments[0], out _, out var error);
        return point is { } p ? ScriptTouches.Tap(context, p) : Failed(error!);
    }

    private static ScriptStep Drag(ScriptContext context, ScriptCommand command)
    {
        var arguments = command.Arguments;
        if (!float.TryParse(arguments[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx) ||
            !float.TryParse(arguments[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy) || !float.IsFinite(dx) || !float.IsFinite(dy))
        {
            return Failed($"'{arguments[1]} {arguments[2]}' is not a distance in pixels");
        }

        var seconds = DefaultDragSeconds;
        // The default duration stays only when the fourth argument is absent; a present but
        // unreadable one fails the command.
        if (arguments.Count > 3 && !TryReadSeconds(arguments[3], out seconds))
        {
            return Failed($"'{arguments[3]}' is not a number of seconds");
        }

        var point = ScriptTargets.Centre(context.Engine, arguments[0], out _, out var error);
        return point is { } p ? ScriptTouches.Drag(context, p, new Vector2(dx, dy), seconds) : Failed(error!);
    }

    private static ScriptStep Type(ScriptContext context, ScriptCommand command)
    {
        var path = command.Arguments[0];
        var point = ScriptTargets.Centre(context.Engine, path, out var found, out var error);
        var keyboard = ScreenKeyboard.Of(context.Engine);
        var field = found?.GetComponent<InputField>();
        if (field is null && found is not null && keyboard.Visible)
        {
            // The on-screen keyboard a behaviour opened takes the text, as a user would type it there.
            return TypeText(context, command.Arguments[1]);
        }

        if (found is not null && field is null)
        {
            return Failed($"{path} has no input field (and the on-screen keyboard is not open)");
        }

        // Two cases get here: no object was found, or its input field has no point to tap.
        if (point is not { } p || field is null)
        {
            return Failed(error!);
        }

        // An edit under way goes on: the open keyboard may cover the field, so it is not tapped again.
        if (field.IsFocused)
        {
            return TypeText(context, command.Arguments[1]);
        }

        // The tap step is created once and kept by the closure, since it has to be called over
        // several frames. While typing is null the tap is still running; afterwards each call goes
        // straight to the typing step.
        var tap = ScriptTouches.Tap(context, p);
        ScriptStep? typing = null;
        return delta =>
        {
            if (typing is not null)
            {
                return typing(delta);
            }

            var tapped = tap(delta);
            if (!tapped.Finished)
            {
                return ScriptStepResult.Running;
            }

            // Focus is checked only after the tap has ended. Something else may have received it,
            // so the message names the object that is selected instead.
            if (!field.IsFocused)
            {
                var selected = UISystem.Of(context.Engine).Selected;
                return ScriptStepResult.Fail($"tapping {path} did not focus its input field (the tap reached {selected?.Name ?? "nothing that takes text"})");
            }

            typing = TypeText(context, command.Arguments[1]);
            // Typing starts in the same call that ended the tap, so no frame is lost between them.
            return typing(delta);
        };
    }

    /// <summary>Hands the text to the next input frame, as typed, and waits until the field or keyboard took it.</summary>
    private static ScriptStep TypeText(ScriptContext context, string text)
    {
        var typed = false;
        var framesAfter = 0;
        return _ =>
        {
            if (!typed)
            {
                context.Input.Pending.TypedText.Append(text);
                typed = true;
                // The first call appends the text, the second raises framesAfter to 1 and keeps
                // running, and the third raises it to 2 and reports done.
                return ScriptStepResult.Running;
            }

            // One frame to hand the text over, one for the field to take it.
            return ++framesAfter >= 2 ? ScriptStepResult.Done : ScriptStepResult.Running;
        };
    }

    private static ScriptStep ExpectText(ScriptContext context, ScriptCommand command)
    {
        var path = command.Arguments[0];
        var expected = command.Arguments[1];
        var found = ObjectPath.Find(context.Engine, path, out var error);
        if (found is null)
        {
            return Failed(error ?? "no such object");
        }

        string shown;
        // An input field takes precedence when the object also has a Text component.
        if (found.GetComponent<InputField>() is { } field)
        {
            shown = field.Value;
        }
        else if (found.GetComponent<Text>() is { } text)
        {
            shown = text.Value;
            // The raw value is compared first, so a script may expect the text either with its
            // tags or without them. If neither matches, shown keeps the raw value and the failure
            // message includes the tags.
            if (shown != expected && text.SupportRichText)
            {
                // Tags are markup, not text a user reads.
                var visible = text.VisibleText;
                shown = visible == expected ? expected : shown;
            }
        }
        else
        {
            return Failed($"{path} has no text or input field");
        }

        return shown == expected ? Finished : Failed($"{path} shows \"{shown}\"");
    }
}
