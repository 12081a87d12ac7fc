/*
 * Turns each frame's input table into events on canvas elements and 3D objects. Every touch is ray
 * cast and goes through hover first, then press, move or release according to its phase; scrolling
 * and keyboard input follow. All state between frames sits in the PointerEventData of the finger,
 * with the mouse sharing slot 0. Press decides who gets the later events, Move may turn the press
 * into a drag, and Release sends the closing events and clears the press. Handlers that throw are
 * logged and do not stop the others.
 */
using System.Numerics;
using Zelvo.Platform.Input;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

public sealed partial class UISystem
{
    /// <summary>Runs one frame of pointer events from the input table: hover, press, drag, drop, release, click, scroll, keys.</summary>
    public void ProcessPointers()
    {
        var input = InputState.Of(engine);
        var mouseInTable = false;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            mouseInTable |= touch.FingerId == 0;
            ProcessTouch(pointers[touch.FingerId], touch, isMouse: touch.FingerId == 0 && input.MousePresent);
        }

        // With no entry for finger 0 the mouse still has to hover, so its position is read
        // directly; no press or drag is handled on this path.
        if (!mouseInTable && input.MousePresent)
        {
            var mouse = pointers[0];
            var position = input.MousePosition;
            mouse.Delta = position - mouse.Position;
            mouse.Position = position;
            var hit = Raycast(position);
            mouse.CurrentRaycast = hit;
            UpdateHover(mouse, hit);
        }

        if (input.ScrollDelta != Vector2.Zero)
        {
            var mouse = pointers[0];
            // Cast again at the mouse position, since handlers that ran above may have changed
            // what lies there.
            var hit = Raycast(input.MousePosition);
            mouse.ScrollDelta = input.ScrollDelta;
            ExecuteHierarchy<IScrollHandler>(hit.SceneObject, mouse, static (h, d) => h.OnScroll(d));
        }
        else
        {
            pointers[0].ScrollDelta = Vector2.Zero;
        }

        // Runs after the pointers, so a press that moves the selection sends this frame's keys to
        // the new element.
        if (Selected is { IsDestroyed: false } selected && selected.ActiveInHierarchy)
        {
            var components = selected.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IKeyboardTarget target and Behaviour { IsActiveAndEnabled: true } behaviour)
                {
                    try
                    {
                        target.OnKeyboard(input);
                    }
                    catch (Exception e)
                    {
                        engine.LogException(e, behaviour);
                    }
                }
            }
        }
        else if (Selected is not null)
        {
            // A selected object that was destroyed or made inactive loses the selection here, so
            // keys do not return to it when it is activated again.
            SetSelected(null);
        }
    }

    private void ProcessTouch(PointerEventData pointer, Touch touch, bool isMouse)
    {
        var hit = Raycast(touch.Position);
        pointer.CurrentRaycast = hit;
        var target = hit.SceneObject;
        pointer.Used = false;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // The stored position belongs to whatever this slot did before, so a difference
                // from it would be a false jump.
                pointer.Delta = Vector2.Zero;
                pointer.Position = touch.Position;
                // Hover comes before Press, so an element hears enter before down. The position
                // must be set by now because Press copies it.
                UpdateHover(pointer, hit);
                Press(pointer, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                pointer.Delta = touch.Position - pointer.Position;
                pointer.Position = touch.Position;
                UpdateHover(pointer, hit);
                Move(pointer);
                break;
            default:
                pointer.Delta = touch.Position - pointer.Position;
                pointer.Position = touch.Position;
                UpdateHover(pointer, hit);
                // One last move before the release: a quick flick that crosses the threshold only
                // in its final step still becomes a drag and not a click.
                Move(pointer);
                Release(pointer, target, hit);
                if (!isMouse)
                {
                    // A finger that leaves the screen leaves every element too.
                    UpdateHover(pointer, default);
                }

                break;
        }
    }

    private void Press(PointerEventData pointer, RaycastResult hit)
    {
        var target = hit.SceneObject;
        pointer.IsPressed = true;
        pointer.PressPosition = pointer.Position;
        pointer.PressRaycast = hit;
        pointer.EligibleForClick = true;
        pointer.Dragging = false;
        pointer.RawPointerPress = target;

        // The object that took the down event owns the press; without one, the nearest click
        // handler does, so an element that only handles clicks can still be clicked.
        var press = ExecuteHierarchy<IPointerDownHandler>(target, pointer, static (h, d) => h.OnPointerDown(d))
            ?? FindHandler<IPointerClickHandler>(target);
        var now = engine.Time.UnscaledTime;
        if (press is not null && press == pointer.PointerPress && now - pointer.ClickTime < MultiClickTime)
        {
            pointer.ClickCount++;
        }
        else
        {
            pointer.ClickCount = 1;
        }

        pointer.ClickTime = now;
        pointer.PointerPress = press;
        // Chosen once and kept for the whole press, so the drag goes on when the pointer leaves
        // the element. It may be an ancestor of the pressed element, such as a scrolling area
        // around a button.
        pointer.PointerDrag = FindHandler<IDragHandler>(target);

        var selectable = FindHandler<ISelectionHandler>(target);
        // Pressing where no selection handler is found passes null and so clears the selection.
        SetSelected(selectable);

        // 3D objects also get mouse calls, on the hit object itself and not its parents. It is
        // remembered so that the up call reaches it wherever the pointer ends.
        if (target is not null && !hit.IsUI)
        {
            pointer.mousePress = target;
            ExecuteMouse(target, static h => h.OnMouseDown());
        }
    }

    private void Move(PointerEventData pointer)
    {
        if (!pointer.IsPressed)
        {
            return;
        }

        var drag = pointer.PointerDrag;
        if (drag is null || drag.IsDestroyed)
        {
            return;
        }

        // Measured from the press point, not per frame, so slow movement adds up. With a threshold
        // of 10 pixels, going from (100, 100) to (106, 108) is a distance of exactly 10 and starts
        // the drag.
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThresholdPixels)
        {
            pointer.Dragging = true;
            pointer.EligibleForClick = false;
            Execute<IBeginDragHandler>(drag, pointer, static (h, d) => h.OnBeginDrag(d));
            // When another object takes over as the dragged one, the pressed element gets its up
            // event now and is forgotten, so Release sends it neither a second up nor a click.
            if (pointer.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, pointer, static (h, d) => h.OnPointerUp(d));
                pointer.PointerPress = null;
            }
        }

        // Also reached in the frame the drag begins. Holding still sends nothing, and the begin
        // handler may have destroyed the object.
        if (pointer.Dragging && pointer.Delta != Vector2.Zero && !drag.IsDestroyed)
        {
            Execute<IDragHandler>(drag, pointer, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData pointer, SceneObject? target, RaycastResult hit)
    {
        var press = pointer.PointerPress;
        if (press is { IsDestroyed: false })
        {
            Execute<IPointerUpHandler>(press, pointer, static (h, d) => h.OnPointerUp(d));
            var click = FindHandler<IPointerClickHandler>(target);
            // A click needs the nearest click handler under the release point to be the object
            // that holds the press, and no drag to have started. FindHandler skips destroyed
            // objects, so one destroyed by its up handler gets no click.
            if (pointer.EligibleForClick && click == press)
            {
                Execute<IPointerClickHandler>(press, pointer, static (h, d) => h.OnPointerClick(d));
            }
        }

        if (pointer.Dragging)
        {
            // The drop reaches the element under the pointer before the dragged element hears the end of its drag.
            ExecuteHierarchy<IDropHandler>(target, pointer, static (h, d) => h.OnDrop(d));
            if (pointer.PointerDrag is { IsDestroyed: false } drag)
            {
                Execute<IEndDragHandler>(drag, pointer, static (h, d) => h.OnEndDrag(d));
            }
        }

        if (pointer.mousePress is { IsDestroyed: false } mousePress)
        {
            ExecuteMouse(mousePress, static h => h.OnMouseUp());
            // The up call comes regardless of position; the button call only when the pointer is
            // still over the same object with no canvas element in front.
            if (!hit.IsUI && target == mousePress)
            {
                ExecuteMouse(mousePress, static h => h.OnMouseUpAsButton());
            }
        }

        // Cleared last, so the handlers above can still read the press and drag state.
        pointer.mousePress = null;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
        pointer.IsPressed = false;
    }

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common parent.</summary>
    private void UpdateHover(PointerEventData pointer, RaycastResult hit)
    {
        var target = hit.SceneObject;
        // A canvas element under the pointer hides 3D objects from the mouse enter and exit calls.
        var sceneHover = hit.IsUI ? null : target;
        if (pointer.mouseHover != sceneHover)
        {
            if (pointer.mouseHover is { IsDestroyed: false } old)
            {
                ExecuteMouse(old, static h => h.OnMouseExit());
            }

            pointer.mouseHover = sceneHover;
            if (sceneHover is not null)
            {
                ExecuteMouse(sceneHover, static h => h.OnMouseEnter());
            }
        }

        if (pointer.PointerEnter == target)
        {
            return;
        }

        // The hovered list runs from the deepest object to the root. Going from Icon in [Icon,
        // Button, Panel] to Label under Panel makes Panel the common object: Icon and Button exit,
        // Label enters, and the list becomes [Label, Panel]. With no target nothing is common, so
        // everything exits.
        var common = CommonAncestor(pointer.PointerEnter, target);
        for (var i = 0; i < pointer.hovered.Count; i++)
        {
            var o = pointer.hovered[i];
            // Keeps the common object and its ancestors, which needs IsChildOf to hold for a
            // transform and itself.
            if (common is not null && common.Transform.IsChildOf(o.Transform))
            {
                continue;
            }

            if (!o.IsDestroyed)
            {
                Execute<IPointerExitHandler>(o, pointer, static (h, d) => h.OnPointerExit(d));
            }
        }

        // Keep the shared ancestors; the new branch is entered deepest first.
        for (var i = pointer.hovered.Count - 1; i >= 0; i--)
        {
            var o = pointer.hovered[i];
            if (common is null || !common.Transform.IsChildOf(o.Transform))
            {
                pointer.hovered.RemoveAt(i);
            }
        }

        pointer.PointerEnter = target;
        var insert = 0;
        for (var t = target?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            var o = t.SceneObject;
            pointer.hovered.Insert(insert++, o);
            Execute<IPointerEnterHandler>(o, pointer, static (h, d) => h.OnPointerEnter(d));
        }
    }

    /// <summary>
    /// Climbs from the first object until an ancestor also contains the second. Null when either is
    /// null or they share no root.
    /// </summary>
    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls enabled handlers on this object only, without climbing to parents. Each call has its
    /// own catch, so the remaining handlers still run.
    /// </summary>
    private void ExecuteMouse(SceneObject target, Action<IMouseTargetHandler> call)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMouseTargetHandler handler && components[i] is Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    engine.LogException(e, behaviour);
                }
            }
        }
    }
}
