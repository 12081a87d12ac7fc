using System.Numerics;

namespace Zelvo.Platform.Input;

/// <summary>
/// Pointer, touch and keyboard state of the current frame. The host feeds raw events between frames (the desktop
/// host from the mouse and keys, tests and scripts directly); at the start of every frame the state is turned
/// into this frame's table: touches with phases and deltas, buttons and keys pressed or released this frame,
/// the scroll wheel and the text typed.
/// </summary>
public sealed class InputState
{
    /// <summary>Fingers the table tracks.</summary>
    public const int MaxFingers = 10;

    private readonly Finger[] fingers = new Finger[MaxFingers];
    private readonly Touch[] touches = new Touch[MaxFingers];
    private readonly HashSet<string> keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysRaw = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysUp = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysPressedBetween = new(StringComparer.OrdinalIgnoreCase);
    private readonly System.Text.StringBuilder typedRaw = new();
    private Vector2 scrollRaw;
    private Vector2 rawMouse;
    private int touchCount;

    private struct Finger
    {
        public bool RawDown;
        public bool TappedBetween;
        public Vector2 RawPosition;
        public bool Down;
        public bool ReleasePending;
        public Vector2 Position;
        public Vector2 Start;
        public TouchPhase Phase;
        public bool InTable;
        public int TapCount;
    }

    /// <summary>The input state of the engine, created (with its frame processor) on first use.</summary>
    public static InputState Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var state = engine.Services.Find<InputState>();
        if (state is null)
        {
            state = new InputState();
            engine.Services.Set(state);
            engine.AddProcessor(FramePhase.Input, new InputFrameProcessor(state));
        }

        return state;
    }

    // ---- fed by the host or a script, between frames ----

    /// <summary>A finger (or the mouse as finger 0) touches or moves at a screen position (pixels, origin lower-left).</summary>
    public void PressFinger(int fingerId, Vector2 position)
    {
        ref var f = ref fingers[CheckFinger(fingerId)];
        f.RawPosition = position;
        f.RawDown = true;
        if (fingerId == 0)
        {
            rawMouse = position;
        }
    }

    /// <summary>Moves a finger (pressed or not: the mouse moves without a button held).</summary>
    public void MoveFinger(int fingerId, Vector2 position)
    {
        ref var f = ref fingers[CheckFinger(fingerId)];
        f.RawPosition = position;
        if (fingerId == 0)
        {
            rawMouse = position;
        }
    }

    /// <summary>A finger leaves the screen (the mouse button is released). A press and release between two frames still counts as a tap.</summary>
    public void ReleaseFinger(int fingerId, Vector2? position = null)
    {
        ref var f = ref fingers[CheckFinger(fingerId)];
        if (position is { } p)
        {
            f.RawPosition = p;
            if (fingerId == 0)
            {
                rawMouse = p;
            }
        }

        if (f.RawDown && !f.Down)
        {
            f.TappedBetween = true;
        }

        f.RawDown = false;
    }

    /// <summary>The mouse pointer moved (hover; it is finger 0 when its button is held).</summary>
    public void MoveMouse(Vector2 position) => MoveFinger(0, position);

    /// <summary>Adds scroll-wheel movement (y up positive).</summary>
    public void AddScroll(Vector2 delta) => scrollRaw += delta;

    /// <summary>A key went down (names as the host gives them: "A", "Return", "Backspace", "Escape", "LeftArrow"...).</summary>
    public void PressKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (keysRaw.Add(key))
        {
            keysPressedBetween.Add(key);
        }
    }

    public void ReleaseKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        keysRaw.Remove(key);
    }

    /// <summary>Text typed since the last frame (already composed characters).</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        typedRaw.Append(text);
    }

    // ---- read by the system during the frame ----

    /// <summary>Fingers in this frame's table (touching, or released this frame).</summary>
    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, touchCount);
        return touches[index];
    }

    /// <summary>The finger with this id in this frame's table.</summary>
    public bool TryGetFinger(int fingerId, out Touch touch)
    {
        for (var i = 0; i < touchCount; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                touch = touches[i];
                return true;
            }
        }

        touch = default;
        return false;
    }

    /// <summary>Where the mouse (finger 0) is, pressed or not.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>True when the host has a mouse that hovers without a press (desktop).</summary>
    public bool MousePresent { get; set; }

    /// <summary>The primary button (finger 0) is held this frame.</summary>
    public bool GetMouseButton(int button) => button == 0 && fingers[0].Down;

    public bool GetMouseButtonDown(int button) => button == 0 && fingers[0].InTable && fingers[0].Phase == TouchPhase.Began;

    public bool GetMouseButtonUp(int button) => button == 0 && fingers[0].InTable && fingers[0].Phase == TouchPhase.Ended;

    /// <summary>Scroll wheel movement of this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed before this frame began.</summary>
    public string TypedText { get; private set; } = string.Empty;

    public bool GetKey(string key) => keysHeld.Contains(key);

    public bool GetKeyDown(string key) => keysDown.Contains(key);

    public bool GetKeyUp(string key) => keysUp.Contains(key);

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => keysDown.Count > 0;

    /// <summary>Turns what the host fed since the last frame into this frame's table.</summary>
    internal void BeginFrame(float deltaTime)
    {
        touchCount = 0;
        for (var id = 0; id < MaxFingers; id++)
        {
            ref var f = ref fingers[id];
            var previous = f.Position;
            f.InTable = false;
            if (f.ReleasePending)
            {
                f.ReleasePending = false;
                f.Down = false;
                f.Phase = TouchPhase.Ended;
                f.InTable = true;
            }
            else if (!f.Down && (f.RawDown || f.TappedBetween))
            {
                f.Down = true;
                f.Phase = TouchPhase.Began;
                f.Position = f.RawPosition;
                f.Start = f.RawPosition;
                previous = f.RawPosition;
                f.TapCount = 1;
                f.InTable = true;
                if (f.TappedBetween && !f.RawDown)
                {
                    // Down and up between two frames: began now, ended next frame.
                    f.ReleasePending = true;
                }
            }
            else if (f.Down && f.RawDown)
            {
                f.Position = f.RawPosition;
                f.Phase = f.Position != previous ? TouchPhase.Moved : TouchPhase.Stationary;
                f.InTable = true;
            }
            else if (f.Down && !f.RawDown)
            {
                f.Down = false;
                f.Position = f.RawPosition;
                f.Phase = TouchPhase.Ended;
                f.InTable = true;
            }
            else
            {
                f.Position = f.RawPosition;
            }

            f.TappedBetween = false;
            if (f.InTable)
            {
                touches[touchCount++] = new Touch(id, f.Position, f.Position - previous, f.Phase, deltaTime, f.TapCount) { StartPosition = f.Start };
            }
        }

        MousePosition = rawMouse;
        ScrollDelta = scrollRaw;
        scrollRaw = Vector2.Zero;
        TypedText = typedRaw.Length == 0 ? string.Empty : typedRaw.ToString();
        typedRaw.Clear();

        // A key pressed and released between two frames is down (and held) this frame and up the next.
        keysDown.Clear();
        keysUp.Clear();
        foreach (var key in keysHeld)
        {
            if (!keysRaw.Contains(key) && !keysPressedBetween.Contains(key))
            {
                keysUp.Add(key);
            }
        }

        keysHeld.Clear();
        foreach (var key in keysPressedBetween)
        {
            keysDown.Add(key);
            keysHeld.Add(key);
        }

        foreach (var key in keysRaw)
        {
            keysHeld.Add(key);
        }

        keysPressedBetween.Clear();
    }

    /// <summary>True while finger <paramref name="fingerId"/> is held (as of this frame).</summary>
    public bool IsFingerDown(int fingerId) => fingers[CheckFinger(fingerId)].Down;

    private static int CheckFinger(int fingerId)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fingerId);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(fingerId, MaxFingers);
        return fingerId;
    }
}
