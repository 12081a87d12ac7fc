using System.Numerics;
using System.Text;

namespace Zelvo.Platform.Hosting;

/// <summary>
/// Everything the host saw from the user during one frame, in neutral terms: mouse, keys, typed text,
/// touches (the mouse is touch 0, a simulated second finger touch 1), gamepad and accelerometer.
/// The host clears and fills the same instance every frame; the engine's input table reads it.
/// Positions are pixels from the top left of the screen.
/// </summary>
public sealed class HostInputFrame
{
    /// <summary>The most touches a frame reports.</summary>
    public const int MaxTouches = 10;

    private static readonly int KeyCount = Enum.GetValues<HostKey>().Length;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly HostTouch[] touches = new HostTouch[MaxTouches];

    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; }

    public MouseButtons MouseDown { get; set; }

    public MouseButtons MousePressed { get; set; }

    public MouseButtons MouseReleased { get; set; }

    /// <summary>Wheel movement this frame (Y: positive away from the user).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Text typed this frame, as characters (UTF-16 of the typed code points).</summary>
    public StringBuilder TypedText { get; } = new();

    public int TouchCount { get; private set; }

    public ReadOnlySpan<HostTouch> Touches => touches.AsSpan(0, TouchCount);

    /// <summary>Gravity-like reading in g, X right, Y up, Z out of the screen (a flat phone face up reads (0, 0, -1)).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 0f, -1f);

    public bool GamepadPresent { get; set; }

    /// <summary>Left stick, −1..1, Y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>Right stick, −1..1, Y up.</summary>
    public Vector2 GamepadRightStick { get; set; }

    /// <summary>Buttons held, a bit each: left-face up, right, down, left, right-face up, right, down, left, shoulders, triggers, menu buttons, stick presses.</summary>
    public int GamepadButtons { get; set; }

    public bool IsDown(HostKey key) => down[(int)key];

    public bool WasPressed(HostKey key) => pressed[(int)key];

    public bool WasReleased(HostKey key) => released[(int)key];

    /// <summary>Records a key held now; <paramref name="wasDown"/> says whether it was held the frame before.</summary>
    public void SetKey(HostKey key, bool isDown, bool wasDown)
    {
        down[(int)key] = isDown;
        pressed[(int)key] |= isDown && !wasDown;
        released[(int)key] |= !isDown && wasDown;
    }

    /// <summary>Records a press and release of the key within this frame (scripts, on-screen keys).</summary>
    public void Tap(HostKey key)
    {
        pressed[(int)key] = true;
        released[(int)key] = true;
    }

    /// <summary>Takes a key's press and release out of this frame (something above the app handled them); it stays held.</summary>
    public void Consume(HostKey key)
    {
        pressed[(int)key] = false;
        released[(int)key] = false;
    }

    /// <summary>Takes a touch out of this frame, keeping the order of the others.</summary>
    public void RemoveTouchAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, TouchCount);
        Array.Copy(touches, index + 1, touches, index, TouchCount - index - 1);
        TouchCount--;
    }

    public void AddTouch(HostTouch touch)
    {
        if (TouchCount < MaxTouches)
        {
            touches[TouchCount++] = touch;
        }
    }

    /// <summary>Forgets this frame's events, keeping what is held (keys down, mouse position).</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        MousePressed = MouseButtons.None;
        MouseReleased = MouseButtons.None;
        Wheel = Vector2.Zero;
        TypedText.Clear();
        TouchCount = 0;
    }
}
