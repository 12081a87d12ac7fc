/*
 * Renders one camera frame per Render call, in a fixed order: background, quads, noise, then blur.
 * Every quad is moved into camera space, reduced to a pixel rectangle by ScreenBounds, and then
 * tested pixel by pixel against the depth buffer before a flat colour or a texel is written. The
 * depth buffer, the clipping scratch, the blur line and the scaled background picture live in the
 * instance and are overwritten as frames are drawn, so one instance can draw only one frame at a
 * time. The frame's buffer may be longer than the picture, so the work is bounded by width and
 * height, not by array length.
 */
using System.Numerics;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Camera;

/// <summary>
/// Draws a synthetic world as a pinhole camera sees it, into RGB frames. Each quad is ray-cast over its screen
/// bounds: along a row the ray's plane distance and picture coordinates are rational-linear in the column, so a pixel
/// costs one division. A depth buffer settles overlaps. Buffers are kept between frames; a frame allocates nothing.
/// </summary>
internal sealed class SyntheticRenderer
{
    /// <summary>
    /// Smallest camera-space Z that is drawn. Clipping here keeps the perspective division in
    /// ScreenBounds away from zero and negative depths.
    /// </summary>
    private const float Near = 0.01f;

    /// <summary>
    /// Scratch for ScreenBounds. Clipping four corners against one plane yields at most five
    /// points, so eight slots suffice.
    /// </summary>
    private readonly Vector3[] polygon = new Vector3[8];
    private readonly Vector3[] clipped = new Vector3[8];
    /// <summary>
    /// Camera-space Z of the nearest surface drawn at each pixel. It only grows, so entries past
    /// the current width × height are stale and unused.
    /// </summary>
    private float[] depth = [];
    private int[] blurLine = [];
    private byte[] backgroundCache = [];
    /// <summary>
    /// Together with the version and size below, the key for backgroundCache; a change in any of
    /// them rebuilds the cache.
    /// </summary>
    private Texture? cachedPicture;
    private int cachedVersion = -1;
    private int cachedWidth;
    private int cachedHeight;

    public void Render(SyntheticWorld world, SyntheticCameraPose pose, CameraFrame frame, long frameIndex)
    {
        int width = world.Width, height = world.Height;
        frame.Resize(width, height, CameraPixelFormat.Rgb24);
        var intrinsics = world.Intrinsics;
        frame.Intrinsics = intrinsics;
        // Taken after Resize, which may replace the backing array.
        var pixels = frame.Buffer;
        var count = width * height;
        FillBackground(world, pixels, width, height);
        if (depth.Length < count)
        {
            depth = new float[count];
        }

        // Infinity lets the first surface at a pixel win, and also rejects a ray parallel to a
        // plane, whose computed distance is infinite.
        Array.Fill(depth, float.PositiveInfinity, 0, count);
        // The conjugate of a unit quaternion is its inverse, so this turns world directions into
        // camera directions.
        var toCamera = Quaternion.Conjugate(pose.Rotation);
        foreach (var quad in world.Quads)
        {
            DrawQuad(quad, pose.Position, toCamera, intrinsics, pixels, width, height, world.Bilinear);
        }

        if (world.Noise > 0f)
        {
            // Mixing in the frame index changes the grain from frame to frame, while the same seed
            // and index repeat it exactly. The span stops at the picture's last byte because the
            // buffer can be longer.
            AddNoise(pixels.AsSpan(0, count * 3), world.Noise, unchecked((uint)(world.Seed * 0x9E3779B1) ^ (uint)frameIndex));
        }

        if (world.Blur > 0)
        {
            // Runs after the noise, so the grain is softened along with the picture.
            BoxBlur(pixels, width, height, world.Blur);
        }
    }

    /// <summary>
    /// Writes every pixel of the picture, which is needed because a reused frame still holds its
    /// previous contents. A missing or unloaded picture falls back to the flat colour.
    /// </summary>
    private void FillBackground(SyntheticWorld world, byte[] pixels, int width, int height)
    {
        var rowBytes = width * 3;
        var total = rowBytes * height;
        if (world.BackgroundPicture is { IsUnloaded: false } picture)
        {
            if (!ReferenceEquals(picture, cachedPicture) || picture.Version != cachedVersion || cachedWidth != width || cachedHeight != height)
            {
                CacheBackground(picture, width, height);
            }

            System.Buffer.BlockCopy(backgroundCache, 0, pixels, 0, total);
            return;
        }

        var c = world.Background;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B);
        var row = pixels.AsSpan(0, rowBytes);
        for (var i = 0; i < rowBytes; i += 3)
        {
            row[i] = r;
            row[i + 1] = g;
            row[i + 2] = b;
        }

        // Row 0 is already filled and serves as the pattern for the rest.
        for (var y = 1; y < height; y++)
        {
            row.CopyTo(pixels.AsSpan(y * rowBytes, rowBytes));
        }
    }

    /// <summary>
    /// Stretches the picture to the frame size by nearest texel, ignoring its aspect and dropping
    /// its alpha.
    /// </summary>
    private void CacheBackground(Texture picture, int width, int height)
    {
        if (backgroundCache.Length < width * height * 3)
        {
            backgroundCache = new byte[width * height * 3];
        }

        ReadOnlySpan<byte> source = picture.Pixels;
        for (var y = 0; y < height; y++)
        {
            var sy = Math.Min(picture.Height - 1, (int)((y + 0.5f) * picture.Height / height));
            for (var x = 0; x < width; x++)
            {
                // Samples at pixel centres: a picture 4 wide shown in 2 columns reads texels 1 and
                // 3. The Min guards against rounding up past the last texel.
                var sx = Math.Min(picture.Width - 1, (int)((x + 0.5f) * picture.Width / width));
                var s = ((sy * picture.Width) + sx) * 4;
                var t = ((y * width) + x) * 3;
                backgroundCache[t] = source[s];
                backgroundCache[t + 1] = source[s + 1];
                backgroundCache[t + 2] = source[s + 2];
            }
        }

        cachedPicture = picture;
        cachedVersion = picture.Version;
        cachedWidth = width;
        cachedHeight = height;
    }

    private void DrawQuad(SyntheticQuad quad, Vector3 eye, Quaternion toCamera, CameraIntrinsics k, byte[] pixels, int width, int height, bool bilinear)
    {
        var rotation = Quaternion.Normalize(toCamera * quad.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // Negated because camera Y points up while picture rows run downward; v then grows with
        // the texture row.
        var down = -Vector3.Transform(Vector3.UnitY, rotation);
        var normal = -Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = Vector3.Transform(quad.Position - eye, toCamera);
        // The quad's top-left corner, where u and v are both 0.
        var origin = centre - (right * (quad.Width * 0.5f)) - (down * (quad.Height * 0.5f));
        var planeDistance = Vector3.Dot(normal, origin);
        // The normal points out of the front face, so a negative distance means the eye is in
        // front: an unrotated quad 5 units ahead gives −5. Quads without a picture skip the facing
        // test and show from both sides.
        if (MathF.Abs(planeDistance) < 1e-6f || (quad.Picture is not null && planeDistance > 0f))
        {
            return; // edge-on, or the back of a poster
        }

        if (!ScreenBounds(origin, right * quad.Width, down * quad.Height, k, width, height, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        // An unloaded picture leaves the quad drawn in its flat colour, though the back-face test
        // above has still been applied.
        var picture = quad.Picture is { IsUnloaded: false } p ? p : null;
        ReadOnlySpan<byte> texels = picture is null ? default : picture.Pixels;
        int tw = picture?.Width ?? 1, th = picture?.Height ?? 1;
        var colour = quad.Color;
        byte cr = ToByte(colour.R), cg = ToByte(colour.G), cb = ToByte(colour.B);
        float invW = 1f / quad.Width, invH = 1f / quad.Height;
        float invFx = 1f / k.Fx, invFy = 1f / k.Fy;
        var originRight = Vector3.Dot(origin, right);
        var originDown = Vector3.Dot(origin, down);

        // Ray through pixel (x, y): d = ((x − cx)/fx, (cy − y)/fy, 1); each dot product with d is a·x + b(y).
        var nA = normal.X * invFx;
        var rA = right.X * invFx;
        var dA = down.X * invFx;
        for (var y = y0; y <= y1; y++)
        {
            var dy = (k.Cy - y) * invFy;
            var nB = (-k.Cx * nA) + (normal.Y * dy) + normal.Z;
            var rB = (-k.Cx * rA) + (right.Y * dy) + right.Z;
            var dB = (-k.Cx * dA) + (down.Y * dy) + down.Z;
            var row = y * width;
            for (var x = x0; x <= x1; x++)
            {
                var den = (nA * x) + nB;
                // The ray's Z component is 1, so this factor is itself the camera-space depth and
                // can be compared directly with the depth buffer.
                var z = planeDistance / den;
                var index = row + x;
                // On equal depth the quad drawn earlier keeps the pixel.
                if (!(z > Near) || z >= depth[index])
                {
                    continue;
                }

                // Projects the hit point on the right axis, measured from the corner. For a quad 2
                // wide centred on the ray, (0 − (−1)) × 0.5 gives u = 0.5.
                var u = ((z * ((rA * x) + rB)) - originRight) * invW;
                var v = ((z * ((dA * x) + dB)) - originDown) * invH;
                // The screen rectangle is only a bound, so this test cuts the true outline. Its
                // negated form also rejects NaN.
                if (!(u >= 0f && u < 1f && v >= 0f && v < 1f))
                {
                    continue;
                }

                var o = index * 3;
                if (picture is null)
                {
                    pixels[o] = cr;
                    pixels[o + 1] = cg;
                    pixels[o + 2] = cb;
                }
                else if (!(bilinear ? SampleBilinear(texels, tw, th, u, v, pixels, o) : SampleNearest(texels, tw, th, u, v, pixels, o)))
                {
                    continue; // see-through pixel: nothing drawn, depth untouched
                }

                // Written only once a colour has been stored, so transparent texels do not hide
                // quads behind them.
                depth[index] = z;
            }
        }
    }

    /// <summary>The pixel rectangle covering the quad's visible part (clipped at the near plane); false when none is.</summary>
    private bool ScreenBounds(Vector3 origin, Vector3 across, Vector3 downward, CameraIntrinsics k, int width, int height, out int x0, out int y0, out int x1, out int y1)
    {
        polygon[0] = origin;
        polygon[1] = origin + across;
        polygon[2] = origin + across + downward;
        polygon[3] = origin + downward;
        var n = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % 4];
            if (a.Z >= Near)
            {
                clipped[n++] = a;
            }

            // The edge crosses the near plane, so the two Z values differ and the division is
            // defined. From Z 1.01 to −0.99, t = −1 / −2 = 0.5.
            if ((a.Z >= Near) != (b.Z >= Near))
            {
                clipped[n++] = Vector3.Lerp(a, b, (Near - a.Z) / (b.Z - a.Z));
            }
        }

        x0 = y0 = x1 = y1 = 0;
        if (n == 0)
        {
            return false;
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var c = clipped[i];
            // Interpolation can round to just below the near plane; this keeps the divisor
            // positive.
            var z = MathF.Max(c.Z, Near);
            var sx = (k.Fx * c.X / z) + k.Cx;
            var sy = k.Cy - (k.Fy * c.Y / z);
            minX = MathF.Min(minX, sx);
            maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy);
            maxY = MathF.Max(maxY, sy);
        }

        if (maxX < -1f || maxY < -1f || minX > width || minY > height)
        {
            return false;
        }

        // Rounds outward so no covered pixel is lost, and clamps while still a float because
        // points near the camera can project beyond the int range.
        x0 = (int)Math.Clamp(MathF.Floor(minX), 0f, width - 1);
        x1 = (int)Math.Clamp(MathF.Ceiling(maxX), 0f, width - 1);
        y0 = (int)Math.Clamp(MathF.Floor(minY), 0f, height - 1);
        y1 = (int)Math.Clamp(MathF.Ceiling(maxY), 0f, height - 1);
        return true;
    }

    /// <summary>
    /// Returns false, leaving the pixel alone, when the texel's alpha is below 128; there is no
    /// blending.
    /// </summary>
    private static bool SampleNearest(ReadOnlySpan<byte> texels, int tw, int th, float u, float v, byte[] pixels, int o)
    {
        // With u just under 1 the product can round up to tw, hence the Min.
        var tx = Math.Min((int)(u * tw), tw - 1);
        var ty = Math.Min((int)(v * th), th - 1);
        var s = ((ty * tw) + tx) * 4;
        if (texels[s + 3] < 128)
        {
            return false;
        }

        pixels[o] = texels[s];
        pixels[o + 1] = texels[s + 1];
        pixels[o + 2] = texels[s + 2];
        return true;
    }

    /// <summary>
    /// Blends the four nearest texels in fixed point. The cutoff applies to the blended alpha, and
    /// a pixel that passes is written fully opaque.
    /// </summary>
    private static bool SampleBilinear(ReadOnlySpan<byte> texels, int tw, int th, float u, float v, byte[] pixels, int o)
    {
        // Texel centres lie at half steps: with tw = 4 and u = 0.5, fx is 1.5, an equal mix of
        // texels 1 and 2.
        var fx = (u * tw) - 0.5f;
        var fy = (v * th) - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var wx = (int)((fx - ix) * 256f);
        var wy = (int)((fy - iy) * 256f);
        // Clamping repeats the border texel where the sample lies within half a texel of the edge.
        var xa = Math.Clamp(ix, 0, tw - 1);
        var xb = Math.Clamp(ix + 1, 0, tw - 1);
        var ya = Math.Clamp(iy, 0, th - 1) * tw;
        var yb = Math.Clamp(iy + 1, 0, th - 1) * tw;
        int s00 = (ya + xa) * 4, s10 = (ya + xb) * 4, s01 = (yb + xa) * 4, s11 = (yb + xb) * 4;
        // The four weights always total 65536, so the sums below are scaled by 2^16; the alpha
        // threshold is shifted to match, and 32768 rounds the colours to nearest.
        int w00 = (256 - wx) * (256 - wy), w10 = wx * (256 - wy), w01 = (256 - wx) * wy, w11 = wx * wy;
        var alpha = (texels[s00 + 3] * w00) + (texels[s10 + 3] * w10) + (texels[s01 + 3] * w01) + (texels[s11 + 3] * w11);
        if (alpha < 128 << 16)
        {
            return false;
        }

        for (var c = 0; c < 3; c++)
        {
            pixels[o + c] = (byte)(((texels[s00 + c] * w00) + (texels[s10 + c] * w10) + (texels[s01 + c] * w01) + (texels[s11 + c] * w11) + 32768) >> 16);
        }

        return true;
    }

    private static void AddNoise(Span<byte> bytes, float amplitude, uint seed)
    {
        // A xorshift generator started at zero would stay at zero, so that seed is replaced.
        var state = seed == 0 ? 0x2545F491u : seed;
        // Amplitude 3 gives span 7 and offset 3: the scaled 16 random bits fall in 0 to 6, and
        // delta in −3 to 3. An amplitude that rounds to 0 leaves the bytes unchanged.
        var span = (uint)((2 * (int)MathF.Round(amplitude)) + 1);
        var offset = (int)MathF.Round(amplitude);
        for (var i = 0; i < bytes.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var delta = (int)(((state & 0xFFFF) * span) >> 16) - offset;
            bytes[i] = (byte)Math.Clamp(bytes[i] + delta, 0, 255);
        }
    }

    /// <summary>A box blur of radius <paramref name="radius"/>, rows then columns, with edge pixels repeated.</summary>
    private void BoxBlur(byte[] pixels, int width, int height, int radius)
    {
        var longest = Math.Max(width, height);
        if (blurLine.Length < longest * 3)
        {
            blurLine = new int[longest * 3];
        }

        for (var y = 0; y < height; y++)
        {
            BlurLine(pixels, y * width * 3, 3, width, radius);
        }

        // Works on the output of the row pass; the two one-dimensional passes together make the
        // square box.
        for (var x = 0; x < width; x++)
        {
            BlurLine(pixels, x * 3, width * 3, height, radius);
        }
    }

    /// <summary>
    /// Blurs one row or column in place, where step is the byte distance between neighbouring
    /// pixels. The running sum makes the cost independent of the radius.
    /// </summary>
    private void BlurLine(byte[] pixels, int start, int step, int length, int radius)
    {
        // The line is copied first because the loop below overwrites pixels whose old values later
        // windows still need.
        var line = blurLine;
        for (var i = 0; i < length; i++)
        {
            var at = start + (i * step);
            line[i * 3] = pixels[at];
            line[(i * 3) + 1] = pixels[at + 1];
            line[(i * 3) + 2] = pixels[at + 2];
        }

        var window = (2 * radius) + 1;
        for (var c = 0; c < 3; c++)
        {
            var sum = 0;
            // Sums the window around pixel 0, counting the first pixel again for each position
            // before the start.
            for (var i = -radius; i <= radius; i++)
            {
                sum += line[(Math.Clamp(i, 0, length - 1) * 3) + c];
            }

            for (var i = 0; i < length; i++)
            {
                // Adding half the window rounds to nearest: with radius 1, the values 0, 0, 90
                // give (90 + 1) / 3 = 30 in the middle and (180 + 1) / 3 = 60 at the end.
                pixels[start + (i * step) + c] = (byte)((sum + (window / 2)) / window);
                // Clamped just as in the first sum, so what is subtracted is exactly what was
                // added earlier.
                var leaving = Math.Clamp(i - radius, 0, length - 1);
                var entering = Math.Min(i + radius + 1, length - 1);
                sum += line[(entering * 3) + c] - line[(leaving * 3) + c];
            }
        }
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped before scaling, so the cast cannot wrap; 0.5 becomes
    /// 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
