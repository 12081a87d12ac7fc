/*
 * Turns a canvas's draw list into rlgl quads and text lines. DrawScreenSpace and DrawWorldSpace
 * each work out a matrix and a pixels-per-unit figure, then hand over to Draw, which stores the
 * call's context in fields, sets the scissor for each graphic through Clip and picks the drawing
 * method by type. Those fields describe one canvas at a time, so calls must not overlap.
 * FocusedField has to be set before drawing for a caret to appear, and CaretDrawn stays true
 * across canvases until the caller clears it.
 */
using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.UI;
using Camera = Zelvo.Platform.Rendering.Camera;
using Image = Zelvo.Platform.UI.Image;
using RColor = Raylib_cs.Color;
using Text = Zelvo.Platform.UI.Text;

namespace Zelvo.Platform.Desktop.Rendering.Canvases;

/// <summary>
/// Draws the graphics of one laid-out canvas in its draw order, in the canvas's own space: images (sprite part,
/// colour, horizontal, vertical and radial fills, kept aspect), raw images with their uv rectangle, and the laid-out
/// runs of texts at the pixel size they cover. Masks become scissor rectangles; canvas-group alpha is in each
/// graphic's colour. Allocates nothing per frame.
/// </summary>
internal sealed class CanvasDrawer
{
    /// <summary>
    /// Corners of the unit square clockwise from the top right, so index k lies at k / 4 + 1/8 of a
    /// turn, as EmitRadial assumes.
    /// </summary>
    private static readonly Vector2[] RadialCorners = [new(1f, 1f), new(1f, 0f), new(0f, 0f), new(0f, 1f)];

    /// <summary>
    /// Rim points of one pie slice: the start, up to four corners and the end, so at most six are
    /// used.
    /// </summary>
    private readonly Vector2[] fan = new Vector2[8];
    private RenderContext context = null!;
    private Canvas canvas = null!;
    /// <summary>
    /// Null during a screen-space draw; Extend chooses its projection by this.
    /// </summary>
    private Camera? camera;
    /// <summary>
    /// Set by DrawScreenSpace alone and read only while camera is null, so a world-space draw may
    /// leave an old value here.
    /// </summary>
    private Matrix4x4 canvasToPixels;
    private Matrix4x4 canvasWorldToLocal;
    private (int X, int Y, int Width, int Height) baseScissor;
    private bool hasBaseScissor;
    /// <summary>
    /// True while a mask's scissor is in force instead of the base one; currentClip has meaning
    /// only then.
    /// </summary>
    private bool scissored;
    private Rect currentClip;
    /// <summary>
    /// Pixels covered by one canvas unit along X, used to size glyphs and the caret.
    /// </summary>
    private float pixelsPerUnit;
    /// <summary>
    /// Reused buffer for the rectangles of a selection, so drawing one allocates no array.
    /// </summary>
    private readonly Rect[] selection = new Rect[32];
    /// <summary>
    /// The field, caret position and text last seen by DrawCaret; a change in any of them restarts
    /// the blink from blinkSince.
    /// </summary>
    private InputField? blinkField;
    private int blinkCaret = -1;
    private string? blinkText;
    private float blinkSince;

    /// <summary>The input field being edited, whose label gets a caret and its selection; set each frame by the pass.</summary>
    public InputField? FocusedField { get; set; }

    /// <summary>True when a caret was drawn since the pass last cleared it (it blinks).</summary>
    public bool CaretDrawn { get; set; }

    /// <summary>Graphics drawn in the last call.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>
    /// Draws a screen-space canvas over the whole target: canvas units map to pixels through the canvas's transform
    /// (origin at the bottom left), turned to the target's top-left origin.
    /// </summary>
    public void DrawScreenSpace(RenderContext renderContext, Canvas screenCanvas)
    {
        var m = screenCanvas.Transform.LocalToWorld;
        // Keeps only the X and Y part of the transform, so every vertex stays at depth 0 whatever
        // Z the canvas has.
        var flat = new Matrix4x4(m.M11, m.M12, 0f, 0f, m.M21, m.M22, 0f, 0f, 0f, 0f, 1f, 0f, m.M41, m.M42, 0f, 1f);
        // Maps y to Height - y: on a target 1080 pixels high, y = 100 becomes 980.
        var flip = new Matrix4x4(1f, 0f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, renderContext.Height, 0f, 1f);
        canvasToPixels = flat * flip;
        pixelsPerUnit = new Vector2(m.M11, m.M12).Length();
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transpose. The scissor argument is ignored because hasScissor is false.
        Draw(renderContext, screenCanvas, null, Matrix4x4.Transpose(canvasToPixels), default, hasScissor: false);
    }

    /// <summary>
    /// Draws a world-space canvas inside a camera's 3D pass (its view and projection current, depth writes off):
    /// canvas units go through the canvas's transform into the world. Masks clip to their projected bounds.
    /// </summary>
    public void DrawWorldSpace(RenderContext renderContext, Canvas worldCanvas, Camera viewCamera, (int X, int Y, int Width, int Height) cameraScissor)
    {
        var toWorld = worldCanvas.Transform.LocalToWorld;
        var centre = viewCamera.WorldToScreenPoint(toWorld.Translation);
        var along = viewCamera.WorldToScreenPoint(Vector3.Transform(Vector3.UnitX, toWorld));
        // Measured at the canvas origin: if the origin projects to (400, 300) and the point one
        // unit along X to (450, 300), the figure is 50. Under perspective it is an estimate for
        // the rest of the canvas. When either point is not in front of the camera the projection
        // is meaningless, so 1 is used.
        pixelsPerUnit = centre.Z > 0f && along.Z > 0f ? new Vector2(along.X - centre.X, along.Y - centre.Y).Length() : 1f;
        Draw(renderContext, worldCanvas, viewCamera, GpuSpace.Model(toWorld), cameraScissor, hasScissor: true);
    }

    /// <summary>
    /// Shared body of both entry points. It sets the per-call fields before anything reads them,
    /// and undoes its matrix, scissor and culling changes before returning.
    /// </summary>
    private void Draw(RenderContext renderContext, Canvas target, Camera? viewCamera, in Matrix4x4 rlglMatrix, (int, int, int, int) scissor, bool hasScissor)
    {
        context = renderContext;
        canvas = target;
        camera = viewCamera;
        baseScissor = scissor;
        hasBaseScissor = hasScissor;
        scissored = false;
        canvasWorldToLocal = target.Transform.WorldToLocal;
        GraphicsDrawn = 0;

        // Vertices already batched would otherwise be drawn with the culling state set below; the
        // flush at the end protects this canvas's own vertices in the same way.
        Rlgl.DrawRenderBatchActive();
        // Quads can face either way, since the screen-space flip reverses their winding and a
        // world canvas can be seen from behind.
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(rlglMatrix);
        var list = target.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var graphic = list[i];
            if (!graphic.IsDrawn || graphic.IsDestroyed || !graphic.IsActiveAndEnabled || graphic.GroupAlpha <= 0f)
            {
                continue;
            }

            if (!Clip(graphic))
            {
                continue;
            }

            switch (graphic)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case RawImage raw:
                    DrawRawImage(raw);
                    break;
                // Must stand before the plain Text case, which would also match. The selection
                // goes behind the glyphs and the caret on top.
                case Text text when FocusedField is { } field && ReferenceEquals(field.TextComponent, text):
                    DrawSelection(text, field);
                    DrawText(text);
                    DrawCaret(text, field);
                    break;
                case Text text:
                    DrawText(text);
                    break;
                default:
                    // Continues the loop, so a graphic of another type is not counted.
                    continue;
            }

            GraphicsDrawn++;
        }

        Rlgl.PopMatrix();
        if (scissored)
        {
            RestoreScissor();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sets the scissor for the graphic's mask; false when the mask leaves nothing of it on screen.</summary>
    private bool Clip(Graphic graphic)
    {
        // An unmasked graphic after a masked one needs the wider scissor back, or it would be cut
        // by its neighbour's mask.
        if (!graphic.IsClipped)
        {
            if (scissored)
            {
                RestoreScissor();
            }

            return true;
        }

        var clip = graphic.ClipRect;
        // A long scrolled list is mostly outside its mask: those graphics cost nothing to skip and a lot to draw.
        if (OutsideOf(graphic.CanvasCorners, clip))
        {
            return false;
        }

        // Neighbours under the same mask share the scissor; setting it again would flush raylib's
        // batch for nothing.
        if (scissored && clip == currentClip)
        {
            return true;
        }

        // Starts as an inverted box, so the first point sets both ends. All four corners are
        // needed because a rotated or projected mask can have its extremes at any of them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Extend(new Vector2(clip.X, clip.Y), ref min, ref max);
        Extend(new Vector2(clip.X, clip.YMax), ref min, ref max);
        Extend(new Vector2(clip.XMax, clip.YMax), ref min, ref max);
        Extend(new Vector2(clip.XMax, clip.Y), ref min, ref max);
        // Rounds outwards so that partly covered pixels stay visible: 10.2 to 20.7 becomes 10 to
        // 21.
        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        var x1 = (int)MathF.Ceiling(max.X);
        var y1 = (int)MathF.Ceiling(max.Y);
        // A mask may narrow the camera's viewport but must not reach outside it.
        if (hasBaseScissor)
        {
            x0 = Math.Max(x0, baseScissor.X);
            y0 = Math.Max(y0, baseScissor.Y);
            x1 = Math.Min(x1, baseScissor.X + baseScissor.Width);
            y1 = Math.Min(y1, baseScissor.Y + baseScissor.Height);
        }

        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, context.Width);
        y1 = Math.Min(y1, context.Height);
        // Returns before touching any state, so scissored and currentClip still describe the
        // scissor in force.
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        scissored = true;
        currentClip = clip;
        return true;
    }

    /// <summary>
    /// Compares the bounding box of the corners with the clip. Boxes that merely touch count as
    /// inside, and a rotated graphic may be kept although its actual shape misses the mask.
    /// </summary>
    private static bool OutsideOf(ReadOnlySpan<Vector2> corners, Rect clip)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X);
            maxY = MathF.Max(maxY, c.Y);
        }

        return maxX < clip.X || minX > clip.XMax || maxY < clip.Y || minY > clip.YMax;
    }

    /// <summary>
    /// Goes back to the camera's scissor in a world pass, where ending scissor mode would let later
    /// drawing spill out of the viewport; a screen-space canvas has none to go back to.
    /// </summary>
    private void RestoreScissor()
    {
        if (hasBaseScissor)
        {
            Raylib.BeginScissorMode(baseScissor.X, baseScissor.Y, baseScissor.Width, baseScissor.Height);
        }
        else
        {
            Raylib.EndScissorMode();
        }

        scissored = false;
    }

    /// <summary>Grows a pixel box (top-left origin) by a canvas point.</summary>
    private void Extend(Vector2 canvasPoint, ref Vector2 min, ref Vector2 max)
    {
        Vector2 pixel;
        if (camera is null)
        {
            pixel = Vector2.Transform(canvasPoint, canvasToPixels);
        }
        else
        {
            // WorldToScreenPoint counts Y from the bottom, so it is turned to the top-left origin
            // that the scissor uses.
            var screen = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(canvasPoint, 0f), canvas.Transform.LocalToWorld));
            pixel = new Vector2(screen.X, context.Height - screen.Y);
        }

        min = Vector2.Min(min, pixel);
        max = Vector2.Max(max, pixel);
    }

    private void DrawImage(Image image)
    {
        var color = GpuSpace.Color(image.DrawColor);
        if (color.A == 0)
        {
            return;
        }

        var sprite = image.ActiveSprite;
        if (!context.Resources.Textures.TryGet(sprite, out var texture, out var uv))
        {
            // Without an uploaded sprite the image becomes a plain rectangle in its colour.
            texture = context.Resources.WhiteTexture;
        }

        // Corner 0 is the bottom left, 1 the top left and 3 the bottom right. Two edges from
        // corner 0 define the quad, so it follows a rotated graphic.
        var corners = image.CanvasCorners;
        var (s0, t0, s1, t1) = (0f, 0f, 1f, 1f);
        if (image.PreserveAspect && sprite is not null)
        {
            var width = Vector2.Distance(corners[0], corners[3]);
            var height = Vector2.Distance(corners[0], corners[1]);
            var aspect = (float)sprite.Rect.Width / sprite.Rect.Height;
            if (width > 0f && height > 0f)
            {
                if (width / height > aspect)
                {
                    var part = aspect * height / width;
                    (s0, s1) = (0.5f - (part * 0.5f), 0.5f + (part * 0.5f));
                }
                else
                {
                    var part = width / aspect / height;
                    (t0, t1) = (0.5f - (part * 0.5f), 0.5f + (part * 0.5f));
                }
            }
        }

        var quad = new Quad(corners[0], corners[3] - corners[0], corners[1] - corners[0], s0, t0, s1 - s0, t1 - t0, uv);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // A fill of 1 or more takes the plain quad, and zero or less emits no vertices, so
        // EmitRadial receives a fill strictly between 0 and 1.
        if (image.Type != ImageType.Filled || image.FillAmount >= 1f)
        {
            quad.Emit(0f, 0f, 1f, 1f);
        }
        else if (image.FillAmount > 0f)
        {
            var fill = image.FillAmount;
            var fromEnd = image.FillOrigin % 2 == 1;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    // A fill of 0.3 covers 0 to 0.3 from the start, or 0.7 to 1 from the far end.
                    quad.Emit(fromEnd ? 1f - fill : 0f, 0f, fromEnd ? 1f : fill, 1f);
                    break;
                case FillMethod.Vertical:
                    quad.Emit(0f, fromEnd ? 1f - fill : 0f, 1f, fromEnd ? 1f : fill);
                    break;
                default:
                    EmitRadial(quad, fill, image.FillOrigin, image.FillClockwise);
                    break;
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A pie slice about the centre as a triangle fan, its rim on the rectangle's edge (corners included).</summary>
    private void EmitRadial(in Quad quad, float fill, int origin, bool clockwise)
    {
        // Angles clockwise from the top, in turns; origins 0 top, 1 right, 2 bottom, 3 left.
        var start = (((origin % 4) + 4) % 4) * 0.25f;
        // With origin 0, clockwise and a fill of 0.3, the fan is the top middle (0.5, 1), the
        // corner (1, 1) and the end point (1, 0.34), which gives two triangles.
        var sweep = clockwise ? fill : -fill;
        var count = 0;
        fan[count++] = RimPoint(start);
        for (var k = 0; k < 4; k++)
        {
            // The corners lie at 1/8, 3/8, 5/8 and 7/8 of a turn.
            var corner = (k * 0.25f) + 0.125f;
            // Distance from the start to the corner in the direction of the sweep, wrapped into
            // one turn; only corners strictly inside the slice join the fan.
            var along = clockwise ? Frac(corner - start) : Frac(start - corner);
            if (along > 0f && along < fill)
            {
                InsertByAngle(RadialCorners[k], along, clockwise, start, ref count);
            }
        }

        fan[count++] = RimPoint(start + sweep);
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i + 1 < count; i++)
        {
            quad.EmitTriangle(centre, fan[i], fan[i + 1]);
        }
    }

    /// <summary>
    /// Insertion sort by distance from the start, needed because triangles join neighbouring
    /// points. With origin 2, clockwise and a fill of 0.7, corners arrive at distances 0.625, 0.125
    /// and 0.375 and end up ascending. Stopping at index 1 keeps the start point first.
    /// </summary>
    private void InsertByAngle(Vector2 point, float along, bool clockwise, float start, ref int count)
    {
        var at = count;
        while (at > 1)
        {
            var previous = fan[at - 1];
            var previousAlong = AlongOf(previous, clockwise, start);
            if (previousAlong <= along)
            {
                break;
            }

            fan[at] = previous;
            at--;
        }

        fan[at] = point;
        count++;
    }

    private static float AlongOf(Vector2 point, bool clockwise, float start)
    {
        // X before Y in Atan2 measures clockwise from the top: the point (1, 0.5) gives a quarter
        // turn.
        var turn = MathF.Atan2(point.X - 0.5f, point.Y - 0.5f) / (2f * MathF.PI);
        return clockwise ? Frac(turn - start) : Frac(start - turn);
    }

    /// <summary>
    /// Floor rather than truncation wraps negative values too: -0.25 becomes 0.75.
    /// </summary>
    private static float Frac(float value) => value - MathF.Floor(value);

    /// <summary>Where a ray from the centre at a turn (clockwise from the top) leaves the unit square.</summary>
    private static Vector2 RimPoint(float turn)
    {
        var angle = turn * 2f * MathF.PI;
        var direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        // Dividing by the larger component puts it exactly on an edge: an eighth of a turn gives
        // (1, 1). For a unit direction it is at least about 0.7, so the division cannot be by
        // zero.
        var reach = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return new Vector2(0.5f, 0.5f) + (direction * (0.5f / reach));
    }

    private void DrawRawImage(RawImage raw)
    {
        var color = GpuSpace.Color(raw.DrawColor);
        if (color.A == 0)
        {
            return;
        }

        var texture = context.Resources.WhiteTexture;
        if (raw.Texture is { } source && context.Resources.Textures.TryGet(source, out var uploaded))
        {
            texture = uploaded;
        }

        // The uv rectangle counts from the bottom left, as layout does; texture rows run from the top.
        var r = raw.UvRectValues;
        // X, Y, Z and W hold left, bottom, width and height. The lower half, (0, 0, 1, 0.5),
        // becomes left 0, top 0.5, right 1 and bottom 1.
        var uv = new Vector4(r.X, 1f - (r.Y + r.W), r.X + r.Z, 1f - r.Y);
        var corners = raw.CanvasCorners;
        var quad = new Quad(corners[0], corners[3] - corners[0], corners[1] - corners[0], 0f, 0f, 1f, 1f, uv);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        quad.Emit(0f, 0f, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text)
    {
        var runs = text.Runs;
        if (runs.Count == 0)
        {
            return;
        }

        // Label space to canvas space: the origin and one unit along each axis.
        var toCanvas = text.Transform.LocalToWorld * canvasWorldToLocal;
        var origin = new Vector2(toCanvas.M41, toCanvas.M42);
        var right = new Vector2(toCanvas.M11, toCanvas.M12);
        var up = new Vector2(toCanvas.M21, toCanvas.M22);
        var unitPixels = right.Length() * pixelsPerUnit;
        var tint = text.StateTint;
        var alpha = text.FadeAlpha * text.GroupAlpha;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color;
            // The state tint multiplies each channel, while fade and group alpha affect opacity
            // alone.
            var color = GpuSpace.Color(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha));
            if (color.A == 0 || run.Text.Length == 0)
            {
                continue;
            }

            // A size of 16 at 1.5 pixels per unit asks for 24-pixel glyphs. The minimum of 1 keeps
            // tiny text from asking for size 0.
            var pixelSize = Math.Max(1, (int)MathF.Round(run.Size * unitPixels));
            var start = origin + (right * run.Position.X) + (up * run.Position.Y);
            context.Text.DrawLine(text.Font, run.Text, run.Style, run.Size, pixelSize, start, right, up, color);
        }
    }

    private void DrawSelection(Text label, InputField field)
    {
        if (!field.HasSelection)
        {
            return;
        }

        var count = TextCaret.Selection(label, field.SelectionStart, field.SelectionEnd, selection);
        // Only the group's alpha fades the highlight; the label's own colour and tint play no
        // part.
        var color = GpuSpace.Color(new Color(0.66f, 0.81f, 1f, 0.75f * label.GroupAlpha));
        for (var i = 0; i < count; i++)
        {
            FillLabelRect(label, selection[i], color);
        }
    }

    private void DrawCaret(Text label, InputField field)
    {
        var now = context.Engine.Time.UnscaledTime;
        var text = field.Value;
        // Text is compared by reference, which costs nothing for long values; a new string
        // instance counts as an edit even when its characters are equal.
        if (!ReferenceEquals(field, blinkField) || field.CaretPosition != blinkCaret || !ReferenceEquals(text, blinkText))
        {
            // Moving or typing shows the caret at once.
            blinkField = field;
            blinkCaret = field.CaretPosition;
            blinkText = text;
            blinkSince = now;
        }

        if (field.HasSelection || !CaretBlink.IsOn(now - blinkSince))
        {
            return;
        }

        var (bottom, height) = TextCaret.At(label, field.CaretPosition);
        var toCanvas = label.Transform.LocalToWorld * canvasWorldToLocal;
        var unitPixels = new Vector2(toCanvas.M11, toCanvas.M12).Length() * pixelsPerUnit;
        // The caret is a sixteenth of the font size, rounded to whole pixels and at least one,
        // then converted back to label units. Size 32 at 2 pixels per unit gives 4 pixels, or 2
        // units. A label scaled to zero takes 1 to avoid dividing by zero.
        var width = unitPixels > 0f ? MathF.Max(1f, MathF.Round(label.FontSize * unitPixels / 16f)) / unitPixels : 1f;
        var c = label.Color;
        FillLabelRect(label, new Rect(bottom.X - (width * 0.5f), bottom.Y, width, height), GpuSpace.Color(new Color(c.R, c.G, c.B, c.A * label.GroupAlpha)));
        CaretDrawn = true;
    }

    /// <summary>Fills a rectangle given in a label's own units.</summary>
    private void FillLabelRect(Text label, Rect rect, RColor color)
    {
        var toCanvas = label.Transform.LocalToWorld * canvasWorldToLocal;
        var origin = new Vector2(toCanvas.M41, toCanvas.M42);
        var right = new Vector2(toCanvas.M11, toCanvas.M12);
        var up = new Vector2(toCanvas.M21, toCanvas.M22);
        // All four corners go through the label's transform, so the rectangle turns with the
        // label. They are emitted around the edge as a, d, e, b; any other order would cross the
        // quad.
        var a = origin + (right * rect.X) + (up * rect.Y);
        var b = origin + (right * rect.XMax) + (up * rect.Y);
        var d = origin + (right * rect.X) + (up * rect.YMax);
        var e = origin + (right * rect.XMax) + (up * rect.YMax);
        Rlgl.SetTexture(context.Resources.WhiteTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(a.X, a.Y, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(d.X, d.Y, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(e.X, e.Y, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(b.X, b.Y, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A part of a quad in canvas space: (s, t) in 0..1 across the part, mapped to positions and texture coordinates.</summary>
    private readonly struct Quad(Vector2 corner, Vector2 across, Vector2 upward, float s0, float t0, float sw, float th, Vector4 uv)
    {
        /// <summary>
        /// Corners go round the edge from the bottom left through the top left, the same winding as
        /// FillLabelRect.
        /// </summary>
        public void Emit(float a0, float b0, float a1, float b1)
        {
            Vertex(new Vector2(a0, b0));
            Vertex(new Vector2(a0, b1));
            Vertex(new Vector2(a1, b1));
            Vertex(new Vector2(a1, b0));
        }

        /// <summary>A triangle as a quad with its last corner repeated, so fills share the quad batch.</summary>
        public void EmitTriangle(Vector2 a, Vector2 b, Vector2 c)
        {
            Vertex(a);
            Vertex(b);
            Vertex(c);
            Vertex(c);
        }

        private void Vertex(Vector2 p)
        {
            var s = s0 + (p.X * sw);
            var t = t0 + (p.Y * th);
            // V runs from uv.W at the bottom to uv.Y at the top, because texture rows count
            // downwards while t counts upwards.
            Rlgl.TexCoord2f(uv.X + (s * (uv.Z - uv.X)), uv.W + (t * (uv.Y - uv.W)));
            var position = corner + (across * s) + (upward * t);
            Rlgl.Vertex3f(position.X, position.Y, 0f);
        }
    }
}
