using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Input;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

/// <summary>An engine with a screen-space canvas, and helpers to build rectangles and drive the pointer.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Engine = new Engine();
        Screen.Of(Engine).SetSize(width, height);
        CanvasObject = Engine.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Input = InputState.Of(Engine);
        UI = UISystem.Of(Engine);
    }

    public Engine Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public InputState Input { get; }

    public UISystem UI { get; }

    public LayoutRect Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = Engine.CreateObject(name, parent ?? CanvasObject.Transform);
        var rect = o.AddComponent<LayoutRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A centred box of <paramref name="size"/> at <paramref name="position"/> (from the canvas centre) with an image.</summary>
    public Image Box(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var rect = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rect.SceneObject.AddComponent<Image>();
    }

    public void Frame() => Engine.Step(1f / 60f);

    /// <summary>Presses at a screen point, moves in steps to another and releases there, one frame per step.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // Hit tests read the last layout pass: objects made since then are laid out first.
        Frame();
        Input.PressFinger(0, from);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Input.PressFinger(0, Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }

        Input.ReleaseFinger(0, to);
        Frame();
    }

    public void Tap(Vector2 at)
    {
        Frame();
        Input.PressFinger(0, at);
        Frame();
        Input.ReleaseFinger(0, at);
        Frame();
    }

    /// <summary>Screen centre of a rectangle, after a layout pass.</summary>
    public Vector2 ScreenCenter(LayoutRect rect)
    {
        UI.LayoutAll();
        var corners = rect.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }
}
