/*
 * Turns a world, a camera pose and a frame index into one RGB picture in the caller's frame.
 * Render runs its passes in a fixed order over the same pixel array: background, quads against a
 * freshly reset depth buffer, noise, then blur. DrawQuad works in camera space, asks ScreenBounds
 * which pixels to visit and passes each hit on a picture to a sampler that ends in Write. The
 * scratch arrays belong to the instance and are reused by the next call, so two renders must not
 * run on one instance at the same time.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>
/// Draws a synthetic world as a pinhole camera sees it, into RGB frames. Each quad is ray-cast over its screen
/// bounds: along a row the ray's plane distance and picture coordinates are rational-linear in the column, so a pixel
/// costs one division. A depth buffer settles overlaps. Buffers are kept between frames; a frame allocates nothing.
/// </summary>
internal sealed class SyntheticRenderer
{
    /// <summary>
    /// Smallest camera-space Z that is drawn. ScreenBounds clips at it and DrawQuad rejects hits at
    /// or below it, so both must use the same value; it also keeps the projection from dividing by
    /// zero.
    /// </summary>
    private const float Near = 0.01f;

    private readonly Vector3[] polygon = new Vector3[8];
    /// <summary>
    /// Clipping four corners against one plane can add points, so this needs more than four slots.
    /// </summary>
    private readonly Vector3[] clipped = new Vector3[8];
    /// <summary>
    /// Camera-space Z of the nearest hit per pixel, not the length of the ray. It grows but does
    /// not shrink, so entries beyond the current picture are stale.
    /// </summary>
    private float[] depth = [];
    private readonly int[] noiseTable = new int[256];
    /// <summary>
    /// Running column sums for the blur, one per channel byte of a row.
    /// </summary>
    private int[] blurLine = [];
    /// <summary>
    /// Unblurred input for the blur: first a single row, later the whole picture.
    /// </summary>
    private byte[] blurCopy = [];
    private byte[] backgroundCache = [];
    private Texture? cachedPicture;
    /// <summary>
    /// Compared with the picture's version, so that a change to the same texture object triggers a
    /// new scaling.
    /// </summary>
    private int cachedVersion = -1;
    private int cachedWidth;
    private int cachedHeight;

    public void Render(SyntheticWorld world, SyntheticCameraPose pose, CameraFrame frame, long frameIndex)
    {
        int width = world.Width, height = world.Height;
        frame.Resize(width, height, CameraPixelFormat.Rgb24);
        var intrinsics = world.Intrinsics;
        frame.Intrinsics = intrinsics;
        var pixels = frame.Buffer;
        var count = width * height;
        FillBackground(world, pixels, width, height);
        if (depth.Length < count)
        {
            depth = new float[count];
        }

        // Infinity lets the first valid hit on each pixel pass the depth test.
        Array.Fill(depth, float.PositiveInfinity, 0, count);
        // For a unit quaternion the conjugate is the inverse, so this turns world directions into
        // camera directions.
        var toCamera = Quaternion.Conjugate(pose.Rotation);
        // List order matters only for equal depths: the test rejects a hit that is not strictly
        // nearer, so the earlier quad wins.
        foreach (var quad in world.Quads)
        {
            DrawQuad(quad, pose.Position, toCamera, intrinsics, pixels, width, height, world.Bilinear);
        }

        if (world.Noise > 0f)
        {
            // Mixing in the frame index varies the pattern from frame to frame, while the same
            // seed and index repeat it exactly.
            AddNoise(pixels.AsSpan(0, count * 3), world.Noise, unchecked((uint)(world.Seed * 0x9E3779B1) ^ (uint)frameIndex));
        }

        // Blurring last softens the noise as well as the quads' edges.
        if (world.Blur > 0)
        {
            BoxBlur(pixels, width, height, world.Blur);
        }
    }

    private void FillBackground(SyntheticWorld world, byte[] pixels, int width, int height)
    {
        var rowBytes = width * 3;
        var total = rowBytes * height;
        // An unloaded picture falls through to the plain background colour.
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
        // Only the first row is filled pixel by pixel; the others are block copies of it.
        var row = pixels.AsSpan(0, rowBytes);
        for (var i = 0; i < rowBytes; i += 3)
        {
            row[i] = r;
            row[i + 1] = g;
            row[i + 2] = b;
        }

        for (var y = 1; y < height; y++)
        {
            row.CopyTo(pixels.AsSpan(y * rowBytes, rowBytes));
        }
    }

    /// <summary>
    /// Stretches the picture to the frame size by nearest texel, ignoring its proportions and
    /// dropping alpha. The result is reused until the picture, its version or the frame size
    /// changes.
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
            // Samples at pixel centres: with 240 picture rows on 480 frame rows, y = 1 gives 0.75
            // and so row 0, y = 2 gives 1.25 and so row 1. The minimum guards against rounding
            // past the last row.
            var sy = Math.Min(picture.Height - 1, (int)((y + 0.5f) * picture.Height / height));
            for (var x = 0; x < width; x++)
            {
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
        // Applies the quad's own rotation first, then the turn into camera space. Normalizing
        // keeps the three axes below at unit length, which the dot products rely on.
        var rotation = Quaternion.Normalize(toCamera * quad.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var down = -Vector3.Transform(Vector3.UnitY, rotation);
        var normal = -Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = Vector3.Transform(quad.Position - eye, toCamera);
        // The picture's top-left corner, so u grows along the rows and v grows downwards, matching
        // the top-first pixel order.
        var origin = centre - (right * (quad.Width * 0.5f)) - (down * (quad.Height * 0.5f));
        // Negative when the face looks towards the camera: an unrotated quad 2 units ahead has
        // normal (0, 0, −1) and distance −2. Colour quads are drawn from both sides; one with a
        // picture is one-sided, even if that picture is unloaded and its colour is drawn instead.
        var planeDistance = Vector3.Dot(normal, origin);
        if (MathF.Abs(planeDistance) < 1e-6f || (quad.Picture is not null && planeDistance > 0f))
        {
            return; // edge-on, or the back of a poster
        }

        if (!ScreenBounds(origin, right * quad.Width, down * quad.Height, k, width, height, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }

        var picture = quad.Picture is { IsUnloaded: false } p ? p : null;
        ReadOnlySpan<uint> texels = picture is null ? default : MemoryMarshal.Cast<byte, uint>(picture.Pixels);
        int tw = picture?.Width ?? 1, th = picture?.Height ?? 1;
        var colour = quad.Color;
        byte cr = ToByte(colour.R), cg = ToByte(colour.G), cb = ToByte(colour.B);
        float invW = 1f / quad.Width, invH = 1f / quad.Height;
        float invFx = 1f / k.Fx, invFy = 1f / k.Fy;
        // Offsets of the corner along the quad's axes; subtracting them from a hit's dot products
        // gives its distance from the left and top edges.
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
                // The ray's Z component is 1, so the distance along it is the camera-space Z. A
                // zero divisor gives an infinity, which the next test rejects.
                var z = planeDistance / den;
                var index = row + x;
                // Written as a negated comparison so that NaN is rejected too, along with hits
                // behind the camera.
                if (!(z > Near) || z >= depth[index])
                {
                    continue;
                }

                var u = ((z * ((rA * x) + rB)) - originRight) * invW;
                var v = ((z * ((dA * x) + dB)) - originDown) * invH;
                // The pixel rectangle is usually larger than the quad's outline, so this test cuts
                // the true shape.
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
        // Walks the edges in order, keeping corners in front of the near plane and adding a point
        // where an edge crosses it.
        for (var i = 0; i < 4; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % 4];
            if (a.Z >= Near)
            {
                clipped[n++] = a;
            }

            if ((a.Z >= Near) != (b.Z >= Near))
            {
                // The two ends lie on different sides, so the divisor is not zero. From Z = −0.99
                // to 1.01 the crossing is at 1 / 2.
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
            // Interpolation may round a crossing point to just below the plane.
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

        // Rounds outwards so no covered pixel is lost, and clamps before the cast because points
        // near the plane can project very far out. For width 640, −3.2 to 700.5 becomes 0 to 639.
        x0 = (int)Math.Clamp(MathF.Floor(minX), 0f, width - 1);
        x1 = (int)Math.Clamp(MathF.Ceiling(maxX), 0f, width - 1);
        y0 = (int)Math.Clamp(MathF.Floor(minY), 0f, height - 1);
        y1 = (int)Math.Clamp(MathF.Ceiling(maxY), 0f, height - 1);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SampleNearest(ReadOnlySpan<uint> texels, int tw, int th, float u, float v, byte[] pixels, int o)
    {
        // u is below 1, but the product can still round up to tw.
        var tx = Math.Min((int)(u * tw), tw - 1);
        var ty = Math.Min((int)(v * th), th - 1);
        return Write(texels[(ty * tw) + tx], pixels, o);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SampleBilinear(ReadOnlySpan<uint> texels, int tw, int th, float u, float v, byte[] pixels, int o)
    {
        // u and v are in [0, 1), so the texel coordinates are above −0.5 and truncating after adding 1 floors them.
        var fx = (u * tw) + 0.5f;
        var fy = (v * th) + 0.5f;
        // Because of the added 1, ix is the right-hand texel and ix − 1 the left. With tw = 4 and
        // u = 0.5, fx is 2.5, so texels 1 and 2 blend with weight 128. At the borders both indices
        // clamp to the same edge texel.
        var ix = (int)fx;
        var iy = (int)fy;
        var wx = (uint)((fx - ix) * 256f);
        var wy = (uint)((fy - iy) * 256f);
        var xa = ix == 0 ? 0 : ix - 1;
        var xb = ix < tw ? ix : tw - 1;
        var ya = (iy == 0 ? 0 : iy - 1) * tw;
        var yb = (iy < th ? iy : th - 1) * tw;
        // Alpha is blended with the colours, so Write's see-through test sees the blended alpha.
        var top = Lerp(texels[ya + xa], texels[ya + xb], wx);
        var bottom = Lerp(texels[yb + xa], texels[yb + xb], wx);
        return Write(Lerp(top, bottom, wy), pixels, o);
    }

    /// <summary>Blends two RGBA texels by <paramref name="w"/>/256, two channels per multiply.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Lerp(uint a, uint b, uint w)
    {
        var keep = 256 - w;
        // Each channel sits in a 16-bit lane, and the largest sum, 255 × 256 = 65280, fits, so
        // nothing carries into its neighbour.
        var redBlue = ((((a & 0x00FF00FFu) * keep) + ((b & 0x00FF00FFu) * w)) >> 8) & 0x00FF00FFu;
        // These channels were shifted down before the multiply, so their results already lie in
        // the right bytes and need only the mask.
        var greenAlpha = ((((a >> 8) & 0x00FF00FFu) * keep) + (((b >> 8) & 0x00FF00FFu) * w)) & 0xFF00FF00u;
        return redBlue | greenAlpha;
    }

    /// <summary>Writes an RGBA texel (red in the low byte) unless it is more than half see-through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Write(uint texel, byte[] pixels, int o)
    {
        // Alpha is the top byte, so one comparison tests it: 128 is drawn, 127 is not.
        if (texel < 0x80000000u)
        {
            return false;
        }

        pixels[o] = (byte)texel;
        pixels[o + 1] = (byte)(texel >> 8);
        pixels[o + 2] = (byte)(texel >> 16);
        return true;
    }

    private void AddNoise(Span<byte> bytes, float amplitude, uint seed)
    {
        // One random number per pixel; each channel takes a byte of it through a table of offsets.
        var offset = (int)MathF.Round(amplitude);
        for (var i = 0; i < 256; i++)
        {
            // Spreads 0 to 255 evenly over −offset to +offset: for offset 2, i = 0 gives −2 and i
            // = 255 gives 1275 / 256 − 2 = 2. An amplitude that rounds to 0 leaves the picture
            // unchanged.
            noiseTable[i] = (((2 * offset) + 1) * i / 256) - offset;
        }

        // The xorshift steps below would stay at zero for ever if started there.
        var state = seed == 0 ? 0x2545F491u : seed;
        for (var i = 0; i + 2 < bytes.Length; i += 3)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            bytes[i] = (byte)Math.Clamp(bytes[i] + noiseTable[state & 0xFF], 0, 255);
            bytes[i + 1] = (byte)Math.Clamp(bytes[i + 1] + noiseTable[(state >> 8) & 0xFF], 0, 255);
            bytes[i + 2] = (byte)Math.Clamp(bytes[i + 2] + noiseTable[(state >> 16) & 0xFF], 0, 255);
        }
    }

    /// <summary>A box blur of radius <paramref name="radius"/>, rows then columns, with edge pixels repeated.</summary>
    private void BoxBlur(byte[] pixels, int width, int height, int radius)
    {
        var rowBytes = width * 3;
        var total = rowBytes * height;
        if (blurLine.Length < rowBytes)
        {
            blurLine = new int[rowBytes];
        }

        if (blurCopy.Length < total)
        {
            blurCopy = new byte[total];
        }

        var window = (2 * radius) + 1;
        // For radius 1 the scale is 21845; three samples of 255 sum to 765, and with 32768 added
        // for rounding the shift gives 255 again.
        var scale = 65536 / window; // dividing by the window as a multiply and a shift

        // Along rows, one row at a time, from a copy of the row.
        var line = blurCopy.AsSpan(0, rowBytes);
        var last = width - 1;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * rowBytes, rowBytes);
            // The sliding window still has to subtract original values that the loop has already
            // overwritten in the row.
            row.CopyTo(line);
            int r = 0, g = 0, b = 0;
            // Sums the window centred on x = 0; positions left of the row count its first pixel
            // again.
            for (var i = -radius; i <= radius; i++)
            {
                var at = Math.Clamp(i, 0, last) * 3;
                r += line[at];
                g += line[at + 1];
                b += line[at + 2];
            }

            for (var x = 0; x < width; x++)
            {
                var o = x * 3;
                row[o] = (byte)(((r * scale) + 32768) >> 16);
                row[o + 1] = (byte)(((g * scale) + 32768) >> 16);
                row[o + 2] = (byte)(((b * scale) + 32768) >> 16);
                // Moves the window on after the pixel is written. For radius 1 at x = 0 it adds
                // pixel 2 and drops pixel 0, leaving pixels 0 to 2 for x = 1.
                var add = x + radius + 1;
                var drop = x - radius;
                var ai = (add > last ? last : add) * 3;
                var di = (drop < 0 ? 0 : drop) * 3;
                r += line[ai] - line[di];
                g += line[ai + 1] - line[di + 1];
                b += line[ai + 2] - line[di + 2];
            }
        }

        // Along columns, all columns at once with running sums, so memory is read row by row.
        System.Buffer.BlockCopy(pixels, 0, blurCopy, 0, total);
        var sums = blurLine.AsSpan(0, rowBytes);
        // The array still holds the sums of an earlier frame.
        sums.Clear();
        for (var i = -radius; i <= radius; i++)
        {
            var source = blurCopy.AsSpan(Math.Clamp(i, 0, height - 1) * rowBytes, rowBytes);
            for (var b = 0; b < rowBytes; b++)
            {
                sums[b] += source[b];
            }
        }

        for (var y = 0; y < height; y++)
        {
            var target = pixels.AsSpan(y * rowBytes, rowBytes);
            // Both rows come from the copy, as rows above in the picture are already blurred;
            // indices past the top or bottom repeat the edge row.
            ReadOnlySpan<byte> entering = blurCopy.AsSpan(Math.Min(y + radius + 1, height - 1) * rowBytes, rowBytes);
            ReadOnlySpan<byte> leaving = blurCopy.AsSpan(Math.Max(y - radius, 0) * rowBytes, rowBytes);
            for (var b = 0; b < target.Length; b++)
            {
                target[b] = (byte)(((sums[b] * scale) + 32768) >> 16);
                sums[b] += entering[b] - leaving[b];
            }
        }
    }

    /// <summary>
    /// Clamps first so that out-of-range channels saturate instead of wrapping; 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
