using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>Conversions between screen points and the local space of layout rectangles.</summary>
internal static class UiGeometry
{
    /// <summary>The screen point in <paramref name="rect"/>'s local space (the space its <see cref="LayoutRect.Rect"/> is in).</summary>
    public static bool TryScreenToLocal(LayoutRect rect, Vector2 screen, out Vector2 local)
    {
        local = default;
        var canvas = Canvas.Of(rect.SceneObject);
        if (canvas is null || !canvas.ScreenToCanvasPoint(screen, out var canvasPoint, out _))
        {
            return false;
        }

        var toCanvas = Matrix4x4.Identity;
        for (Transform? t = rect.Transform; t is not null && t != canvas.Transform; t = t.Parent)
        {
            toCanvas *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        if (!Matrix4x4.Invert(toCanvas, out var toLocal))
        {
            return false;
        }

        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), toLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
