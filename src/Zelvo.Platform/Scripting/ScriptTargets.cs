using System.Numerics;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Scripting;

/// <summary>Where a user would touch an object: the centre of its layout rectangle, or of its position seen by a camera.</summary>
internal static class ScriptTargets
{
    /// <summary>
    /// The screen point (pixels from the top left, as the host reports touches) at the centre of the object, or null
    /// with what stands in the way: a missing or inactive object, a canvas without a camera, a point off the screen.
    /// </summary>
    public static Vector2? Centre(Engine engine, string path, out SceneObject? found, out string? error)
    {
        found = ObjectPath.Find(engine, path, out error);
        if (found is null)
        {
            return null;
        }

        if (!found.ActiveInHierarchy)
        {
            error = $"{path} is inactive, a user cannot touch it";
            return null;
        }

        var screen = Screen.Of(engine);
        Vector2 point;
        if (found.GetComponent<LayoutRect>() is { } rect && Root(found) is { } canvas)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) * 0.5f;
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                point = new Vector2(centre.X, centre.Y);
            }
            else if (canvas.ResolveCamera() is { } camera)
            {
                var seen = camera.WorldToScreenPoint(centre);
                if (seen.Z <= 0f)
                {
                    error = $"{path} is behind the camera of its canvas";
                    return null;
                }

                point = new Vector2(seen.X, seen.Y);
            }
            else
            {
                error = $"{path} is on a world-space canvas without a camera";
                return null;
            }
        }
        else if (CameraSeeing(engine, found) is { } camera)
        {
            var seen = camera.WorldToScreenPoint(found.Transform.Position);
            if (seen.Z <= 0f)
            {
                error = $"{path} is behind the camera";
                return null;
            }

            point = new Vector2(seen.X, seen.Y);
        }
        else
        {
            error = $"{path} is neither on a canvas nor seen by a camera";
            return null;
        }

        if (point.X < 0f || point.Y < 0f || point.X > screen.Width || point.Y > screen.Height)
        {
            error = FormattableString.Invariant($"{path} is off the screen, at ({point.X:F0}, {screen.Height - point.Y:F0})");
            return null;
        }

        return InputTableFeed.Flip(point, screen.Height);
    }

    private static Canvas? Root(SceneObject sceneObject)
    {
        var canvas = Canvas.Of(sceneObject);
        while (canvas is not null && canvas.Transform.Parent is { } parent && Canvas.Of(parent.SceneObject) is { } above)
        {
            canvas = above;
        }

        return canvas;
    }

    /// <summary>The camera drawn last among those that see the object's layer.</summary>
    private static Camera? CameraSeeing(Engine engine, SceneObject sceneObject)
    {
        var cameras = RenderWorld.Of(engine).Cameras;
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].IsActiveAndEnabled && cameras[i].DrawsLayer(sceneObject.Layer))
            {
                return cameras[i];
            }
        }

        return null;
    }
}
