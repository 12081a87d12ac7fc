/*
 * Draws a camera's background texture over its viewport as one textured rectangle, or nothing when
 * no picture is showing or its texture is not available. Crop and size are worked out for the
 * turned picture, then swapped back to the texture's own axes.
 */
using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Capture;
using Camera = Zelvo.Platform.Rendering.Camera;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Fills a camera's viewport with the live picture of its <see cref="CameraBackground"/>, after the clear and before
/// the content: scaled to cover the viewport (the overflow cropped evenly), turned and mirrored for display.
/// </summary>
internal static class CameraBackgroundDrawer
{
    public static void Draw(RenderContext context, Camera camera, int x, int y, int width, int height)
    {
        if (camera.SceneObject.GetComponent<CameraBackground>() is not { IsShowing: true, Texture: { } picture } background ||
            !context.Resources.Textures.TryGet(picture, out var texture))
        {
            return;
        }

        // Normalises to 0..3, negative angles included: -90 becomes -1, then 3.
        var quarterTurns = ((int)MathF.Round(background.DisplayRotation / 90f) % 4 + 4) % 4;
        var sideways = quarterTurns % 2 == 1;
        float shownWidth = sideways ? texture.Height : texture.Width;
        float shownHeight = sideways ? texture.Width : texture.Height;
        // The larger ratio covers the viewport: 640 x 480 into 800 x 800 scales by 1.67 and keeps
        // the middle 480 x 480.
        var scale = MathF.Max(width / shownWidth, height / shownHeight);
        float cropWidth = width / scale, cropHeight = height / scale;
        if (sideways)
        {
            (cropWidth, cropHeight) = (cropHeight, cropWidth);
        }

        var source = new Rectangle((texture.Width - cropWidth) * 0.5f, (texture.Height - cropHeight) * 0.5f, cropWidth, cropHeight);
        if (background.Mirrored)
        {
            // Raylib flips the picture when the source width is negative.
            source.Width = -source.Width;
        }

        var size = sideways ? new Vector2(height, width) : new Vector2(width, height);
        var centre = new Vector2(x + (width * 0.5f), y + (height * 0.5f));
        var destination = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        Raylib.DrawTexturePro(texture, source, destination, size * 0.5f, quarterTurns * 90f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }
}
