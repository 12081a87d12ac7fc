/*
 * Polls raylib's keyboard, mouse and gamepad state and writes it into the host's input frame,
 * along with touches and an acceleration derived from it. Process drives the work: it opens the
 * frame, runs the readers, then merges pending input. Keys must be read before tilt, because the
 * tilt step asks the frame which keys are down. Fields carry what spans frames: previous key
 * states, the held finger, the last pointer positions and the tilt angles.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Desktop.Input;

/// <summary>
/// Fills the engine's input frame from the window each frame. The left mouse button is touch 0; with Ctrl held at the
/// press, a second finger (touch 1) mirrors the mouse through the screen centre, for pinch and twist. Escape also
/// reports the back button. Alt + arrow keys tilt a simulated accelerometer. Gamepad 0 is read when present.
/// </summary>
internal sealed class DesktopInput : IFrameProcessor
{
    private const float TiltDegreesPerSecond = 90f;

    private readonly HostInput input;
    /// <summary>
    /// Slot i belongs to entry i of KeyMap.Pairs, so both arrays share one order and length.
    /// </summary>
    private readonly bool[] wasDown = new bool[KeyMap.Pairs.Length];
    private bool fingerDown;
    /// <summary>
    /// Decided at the press and kept for the whole drag, so pressing or releasing Ctrl midway
    /// neither starts nor ends touch 1.
    /// </summary>
    private bool secondFinger;
    private Vector2 lastMouse;
    private Vector2 lastMirror;
    private Vector2 tilt;

    public DesktopInput(HostInput input) => this.input = input;

    public void Process(Engine engine)
    {
        var frame = input.Frame;
        frame.BeginFrame();
        ReadKeys(frame);
        ReadText(frame);
        ReadMouse(frame);
        ReadTilt(frame, engine.Time.UnscaledDeltaTime);
        ReadGamepad(frame);
        input.MergePending();
    }

    private void ReadKeys(HostInputFrame frame)
    {
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            var down = Raylib.IsKeyDown(pairs[i].Raylib);
            frame.SetKey(pairs[i].Host, down, wasDown[i]);
            if (pairs[i].Host == HostKey.Escape)
            {
                frame.SetKey(HostKey.Back, down, wasDown[i]);
            }

            // Stored last, because the Escape branch above still needs the previous state for the
            // back button.
            wasDown[i] = down;
        }
    }

    private static void ReadText(HostInputFrame frame)
    {
        // Two UTF-16 units hold any rune; those above U+FFFF need a surrogate pair.
        Span<char> units = stackalloc char[2];
        // GetCharPressed takes one character off raylib's queue per call and returns 0 when it is
        // empty, so several characters typed within one frame arrive in order.
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.TryCreate(codepoint, out var rune))
            {
                var n = rune.EncodeToUtf16(units);
                frame.TypedText.Append(units[..n]);
            }
        }
    }

    private void ReadMouse(HostInputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        frame.MousePresent = Raylib.IsCursorOnScreen();
        frame.MousePosition = mouse;
        frame.MouseDown = Buttons(Raylib.IsMouseButtonDown);
        frame.MousePressed = Buttons(Raylib.IsMouseButtonPressed);
        frame.MouseReleased = Buttons(Raylib.IsMouseButtonReleased);
        frame.Wheel = Raylib.GetMouseWheelMoveV();

        var centre = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) * 0.5f;
        // Point reflection through the centre: in an 800 x 600 window, a mouse at (100, 200) gives
        // (700, 400).
        var mirror = (2f * centre) - mouse;
        if ((frame.MousePressed & MouseButtons.Left) != 0)
        {
            fingerDown = true;
            secondFinger = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            frame.AddTouch(new HostTouch(0, mouse, Vector2.Zero, TouchPhase.Began));
            if (secondFinger)
            {
                frame.AddTouch(new HostTouch(1, mirror, Vector2.Zero, TouchPhase.Began));
            }
        }
        else if (fingerDown)
        {
            // The finger lifts when the button is no longer down. The Ended touch still carries
            // the last movement, and clearing fingerDown afterwards stops further touches until
            // the next press.
            var ended = (frame.MouseDown & MouseButtons.Left) == 0;
            var phase = ended ? TouchPhase.Ended : mouse != lastMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.AddTouch(new HostTouch(0, mouse, mouse - lastMouse, phase));
            if (secondFinger)
            {
                frame.AddTouch(new HostTouch(1, mirror, mirror - lastMirror, phase));
            }

            fingerDown = !ended;
        }

        // Updated even with no finger down, so the next delta covers one frame of movement.
        lastMouse = mouse;
        lastMirror = mirror;
    }

    private static MouseButtons Buttons(Func<MouseButton, CBool> test) =>
        (test(MouseButton.Left) ? MouseButtons.Left : MouseButtons.None) |
        (test(MouseButton.Right) ? MouseButtons.Right : MouseButtons.None) |
        (test(MouseButton.Middle) ? MouseButtons.Middle : MouseButtons.None);

    private void ReadTilt(HostInputFrame frame, float delta)
    {
        if (frame.IsDown(HostKey.LeftAlt) || frame.IsDown(HostKey.RightAlt))
        {
            // At 60 frames per second a step is 1.5 degrees. The angles persist after Alt is
            // released, so the device stays tilted.
            var step = TiltDegreesPerSecond * delta;
            tilt.X += (frame.IsDown(HostKey.Right) ? step : 0f) - (frame.IsDown(HostKey.Left) ? step : 0f);
            tilt.Y += (frame.IsDown(HostKey.Up) ? step : 0f) - (frame.IsDown(HostKey.Down) ? step : 0f);
            tilt = Vector2.Clamp(tilt, new Vector2(-90f), new Vector2(90f));
        }

        var x = MathF.Sin(tilt.X * MathF.PI / 180f);
        var y = MathF.Sin(tilt.Y * MathF.PI / 180f);
        // Completes a unit vector: no tilt gives (0, 0, -1), and 30 degrees on X gives about (0.5,
        // 0, -0.87). With both angles at 90 the root's argument would be -1, so Max keeps it from
        // becoming NaN.
        var z = -MathF.Sqrt(MathF.Max(0f, 1f - (x * x) - (y * y)));
        frame.Acceleration = new Vector3(x, y, z);
    }

    private static void ReadGamepad(HostInputFrame frame)
    {
        frame.GamepadPresent = Raylib.IsGamepadAvailable(0);
        if (!frame.GamepadPresent)
        {
            frame.GamepadLeftStick = Vector2.Zero;
            frame.GamepadRightStick = Vector2.Zero;
            frame.GamepadButtons = 0;
            return;
        }

        // Raylib reports stick Y as positive downwards; the negation makes up positive.
        frame.GamepadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        frame.GamepadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        var buttons = 0;
        for (var b = (int)GamepadButton.LeftFaceUp; b <= (int)GamepadButton.RightThumb; b++)
        {
            if (Raylib.IsGamepadButtonDown(0, (GamepadButton)b))
            {
                // LeftFaceUp has the value 1, so it lands in bit 0 and RightThumb, 17, in bit 16.
                buttons |= 1 << (b - 1);
            }
        }

        frame.GamepadButtons = buttons;
    }
}
