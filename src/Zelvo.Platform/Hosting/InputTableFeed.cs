using System.Numerics;
using Zelvo.Platform.Input;

namespace Zelvo.Platform.Hosting;

/// <summary>
/// Turns each filled host frame into raw events of the engine's input table, so the UI and behaviours read the same
/// touches and keys whichever host runs (and scripted taps look like the user's). The host frame counts pixels from
/// the top left; the input table from the bottom left.
/// </summary>
internal sealed class InputTableFeed
{
    private static readonly HostKey[] Keys = Enum.GetValues<HostKey>();
    private static readonly string[] KeyNames = BuildKeyNames();

    private readonly Engine engine;

    public InputTableFeed(Engine engine) => this.engine = engine;

    public void Feed(HostInputFrame frame)
    {
        var table = InputState.Of(engine);
        var height = Screen.Of(engine).Height;
        table.MousePresent = frame.MousePresent;
        var mouseTouched = false;
        foreach (var touch in frame.Touches)
        {
            if ((uint)touch.Id >= InputState.MaxFingers)
            {
                continue;
            }

            var position = Flip(touch.Position, height);
            mouseTouched |= touch.Id == 0;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                table.ReleaseFinger(touch.Id, position);
            }
            else
            {
                table.PressFinger(touch.Id, position);
            }
        }

        if (!mouseTouched && frame.MousePresent)
        {
            table.MoveMouse(Flip(frame.MousePosition, height));
        }

        if (frame.Wheel != Vector2.Zero)
        {
            table.AddScroll(frame.Wheel);
        }

        for (var i = 1; i < Keys.Length; i++)
        {
            var key = Keys[i];
            if (frame.WasPressed(key))
            {
                table.PressKey(KeyNames[i]);
            }

            if (frame.WasReleased(key))
            {
                table.ReleaseKey(KeyNames[i]);
            }
        }

        if (frame.TypedText.Length > 0)
        {
            table.TypeText(frame.TypedText.ToString());
        }
    }

    /// <summary>A host position (from the top left) in input-table pixels (from the bottom left).</summary>
    public static Vector2 Flip(Vector2 position, int screenHeight) => new(position.X, screenHeight - position.Y);

    // The input table's names: "Return" and "LeftArrow" as widgets read them, the rest as the keys are called.
    private static string[] BuildKeyNames()
    {
        var names = new string[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            names[i] = Keys[i] switch
            {
                HostKey.Enter => "Return",
                HostKey.Left => "LeftArrow",
                HostKey.Right => "RightArrow",
                HostKey.Up => "UpArrow",
                HostKey.Down => "DownArrow",
                var key => key.ToString(),
            };
        }

        return names;
    }
}
