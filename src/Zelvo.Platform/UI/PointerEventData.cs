using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>One pointer (a finger, or the mouse as finger 0) as the event system tracks it between frames.</summary>
public sealed class PointerEventData
{
    internal readonly List<SceneObject> hovered = [];

    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id; the mouse is 0.</summary>
    public int PointerId { get; }

    public PointerButton Button { get; set; }

    /// <summary>Current screen position in pixels (origin lower-left).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The scroll wheel movement of this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>True while the primary button or finger is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object that received the press (its down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>What the pointer hit when it pressed.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The deepest object under the pointer.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>True once the drag began.</summary>
    public bool Dragging { get; set; }

    /// <summary>False once the press turned into a drag: the release is then no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row (a double click is 2).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>The hit of this frame.</summary>
    public RaycastResult CurrentRaycast { get; internal set; }

    /// <summary>The hit when the press began.</summary>
    public RaycastResult PressRaycast { get; internal set; }

    /// <summary>Set by a handler to tell others it took the event.</summary>
    public bool Used { get; set; }

    /// <summary>Objects under the pointer from the deepest to the root that received enter.</summary>
    public IReadOnlyList<SceneObject> Hovered => hovered;

    internal SceneObject? mousePress;
    internal SceneObject? mouseHover;

    public void Use() => Used = true;

    public override string ToString() => $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}";
}
