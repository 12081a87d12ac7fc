/*
 * Checks the synthetic camera by comparing rendered pixels with positions worked out independently
 * from pinhole geometry. Each test builds a SyntheticWorld, renders it through a
 * SyntheticCameraSource into a CameraFrame, and reads the frame back. Project gives the expected
 * place of a world point and AssertPixel compares the colour found there, while Quadrants supplies
 * a picture whose corners differ, so that a flip or a turn shows up. Further tests cover depth
 * order, seeded noise, blur and timed camera paths.
 */
using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Tests.Capture;

public sealed class SyntheticViewTests
{
    /// <summary>
    /// Pure blue appears in none of the quads or quadrants, so finding it proves that nothing was
    /// drawn at that pixel.
    /// </summary>
    private static readonly Color Sky = new(0f, 0f, 1f);

    [Theory]
    [InlineData(640, 480, 60f)]
    [InlineData(1280, 720, 45f)]
    [InlineData(320, 320, 90f)]
    public void Intrinsics_are_those_of_the_pinhole_the_pictures_are_drawn_with(int width, int height, float fov)
    {
        var world = new SyntheticWorld { Width = width, Height = height, FieldOfView = fov };
        var frame = new CameraFrame();
        new SyntheticCameraSource(world).Render(frame);

        // Half the height over the tangent of half the field of view; dividing by 360 instead of
        // 180 halves the angle while turning it into radians. For 320 pixels and 90 degrees this
        // is 160 / tan 45° = 160.
        var f = height / 2.0 / Math.Tan(fov * Math.PI / 360.0);
        Assert.Equal(f, frame.Intrinsics.Fx, 3);
        Assert.Equal(f, frame.Intrinsics.Fy, 3);
        // Pixel centres lie on whole coordinates, so the middle of 640 columns numbered 0 to 639
        // is 319.5, not 320.
        Assert.Equal((width - 1) / 2f, frame.Intrinsics.Cx);
        Assert.Equal((height - 1) / 2f, frame.Intrinsics.Cy);
        Assert.Equal(fov, frame.Intrinsics.VerticalFieldOfView(height), 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.3f, -0.2f, 0f, 5f, 0f, 0f, 12f)]
    [InlineData(-1.5f, 0.4f, 0.3f, -6f, 4f, 10f, -8f)]
    [InlineData(0.2f, 1.6f, -0.4f, 3f, -5f, -20f, 30f)]
    public void A_posters_corners_land_where_the_pinhole_puts_them_and_its_picture_is_upright(float camX, float camY, float camZ, float yawOff, float pitchOff, float posterYaw, float posterRoll)
    {
        var poster = new SyntheticQuad
        {
            Name = "quadrants",
            Picture = Quadrants(),
            Position = new Vector3(0f, 0.1f, 2.5f),
            Rotation = EulerMath.FromEuler(0f, posterYaw, posterRoll),
            Width = 1.2f,
            Height = 0.8f,
        };
        // Nearest sampling keeps each pixel at one exact picture colour; blending near a quadrant
        // border would break the exact comparison.
        var world = new SyntheticWorld { Background = Sky, Bilinear = false };
        world.Quads.Add(poster);
        var source = new SyntheticCameraSource(world);
        // Look at the poster from the camera's place, a little off centre.
        var toPoster = poster.Position - new Vector3(camX, camY, camZ);
        // Yaw 0 faces +Z and a positive pitch looks down, hence the minus sign. In the first row
        // the poster is 0.1 above the camera and 2.5 ahead, which gives a pitch of about -2.3
        // degrees. The offsets then move the poster off the centre of the view.
        var yaw = (MathF.Atan2(toPoster.X, toPoster.Z) * 180f / MathF.PI) + yawOff;
        var pitch = (-MathF.Asin(toPoster.Y / toPoster.Length()) * 180f / MathF.PI) + pitchOff;
        source.Look(camX, camY, camZ, yaw, pitch);
        var frame = new CameraFrame();
        source.Render(frame);

        var corners = poster.Corners().Select(c => Project(c, source.Pose, frame.Intrinsics)).ToArray();
        var centre = corners.Aggregate(Vector2.Zero, (a, b) => a + b) / 4f;
        // Corners in picture order: top-left, top-right, bottom-right, bottom-left.
        Color[] quadrant = [Color.Red, Color.Green, Color.White, new Color(1f, 1f, 0f)];
        // Each corner is probed 3 pixels inside and 3 pixels outside along the line to the centre.
        // The inner probe must show that corner's own quadrant and the outer one the sky, which
        // pins position, size and orientation while leaving room for rounding at the edge.
        for (var i = 0; i < 4; i++)
        {
            var towardCentre = Vector2.Normalize(centre - corners[i]);
            AssertPixel(frame, corners[i] + (towardCentre * 3f), quadrant[i]);
            AssertPixel(frame, corners[i] - (towardCentre * 3f), Sky);
        }
    }

    [Fact]
    public void The_nearer_quad_hides_the_farther_whatever_their_order_and_a_posters_back_is_not_drawn()
    {
        var world = new SyntheticWorld { Width = 64, Height = 48, Background = Sky };
        // The near quad is added first, so drawing in list order without a depth test would cover
        // it with the green one.
        world.Quads.Add(new SyntheticQuad { Position = new Vector3(0f, 0f, 1f), Width = 0.2f, Height = 0.2f, Color = Color.Red });
        world.Quads.Add(new SyntheticQuad { Position = new Vector3(0f, 0f, 3f), Width = 5f, Height = 5f, Color = Color.Green });
        var frame = new CameraFrame();
        new SyntheticCameraSource(world).Render(frame);
        // MathF.Round takes halves to the even number, so this reads pixel (32, 24), next to the
        // centre of the 64 by 48 picture.
        AssertPixel(frame, new Vector2(31.5f, 23.5f), Color.Red);
        AssertPixel(frame, new Vector2(2f, 2f), Color.Green);

        var back = new SyntheticWorld { Width = 64, Height = 48, Background = Sky };
        // A yaw of 180 degrees turns the picture side away from the camera. The frame is reused
        // and held red at this spot, so reading sky also shows that rendering overwrites the old
        // content.
        back.Quads.Add(new SyntheticQuad { Position = new Vector3(0f, 0f, 1f), Rotation = EulerMath.FromEuler(0f, 180f, 0f), Picture = Quadrants() });
        new SyntheticCameraSource(back).Render(frame);
        AssertPixel(frame, new Vector2(31.5f, 23.5f), Sky);
    }

    [Fact]
    public void Noise_is_seeded_and_blur_softens_edges()
    {
        // Builds a fresh world, source and frame for each call, so equal results can come only
        // from equal settings and not from shared state.
        static byte[] Render(int seed, float noise, int blur)
        {
            var world = new SyntheticWorld { Width = 80, Height = 60, Noise = noise, Blur = blur, Seed = seed, Background = Color.Black };
            // With centre 0.5 and width 1 the quad's left edge lies at x = 0, straight ahead of
            // the camera, so a row through the middle crosses one black-to-white edge.
            world.Quads.Add(new SyntheticQuad { Position = new Vector3(0.5f, 0f, 1f), Width = 1f, Height = 4f, Color = Color.White });
            var frame = new CameraFrame();
            new SyntheticCameraSource(world).Render(frame);
            return frame.Pixels.ToArray();
        }

        Assert.Equal(Render(7, 10f, 0), Render(7, 10f, 0));
        Assert.NotEqual(Render(7, 10f, 0), Render(8, 10f, 0));
        var sharp = Render(1, 0f, 0);
        var soft = Render(1, 0f, 2);
        // Byte offset of row 30 in a picture 80 pixels wide with 3 bytes per pixel: 7200. The
        // row's first channel is enough, as the scene is grey.
        var row = 30 * 80 * 3;
        var sharpLevels = Enumerable.Range(0, 80).Select(x => sharp[row + (x * 3)]).Distinct().Count();
        var softLevels = Enumerable.Range(0, 80).Select(x => soft[row + (x * 3)]).Distinct().Count();
        Assert.Equal(2, sharpLevels);
        // More than three levels means at least two shades between black and white, so the edge
        // has really been spread out.
        Assert.True(softLevels > 3, $"{softLevels} grey levels across a blurred edge");
    }

    [Fact]
    public void A_path_moves_the_camera_over_time_and_loops()
    {
        var start = new SyntheticCameraPose(Vector3.Zero, 0f, 0f);
        var end = new SyntheticCameraPose(new Vector3(2f, 0f, 0f), 90f, -10f);
        var path = new CameraPath([(0f, start), (2f, end)], loop: true);
        // One second is halfway between the poses at 0 and 2 seconds, so position, yaw and pitch
        // are all halved.
        Assert.Equal(new SyntheticCameraPose(new Vector3(1f, 0f, 0f), 45f, -5f), path.Evaluate(1.0));
        // The loop lasts 2 seconds, so 2.5 wraps round to 0.5.
        Assert.Equal(path.Evaluate(0.5), path.Evaluate(2.5));
        // Yaw turns the shorter way: from 10 to 330 is -40 degrees, half of that leads to -10, and
        // the result is given as 350.
        Assert.Equal(350f, SyntheticCameraPose.Lerp(new(Vector3.Zero, 10f, 0f), new(Vector3.Zero, 330f, 0f), 0.5f).Yaw);

        var source = new SyntheticCameraSource(new SyntheticWorld { Width = 16, Height = 12 });
        source.Follow(new CameraPath([(0f, start), (2f, end)]));
        source.Open();
        var frame = new CameraFrame();
        // The first read sets the start of the path, so time 10.0 gives the starting pose. A read
        // 0.01 seconds later comes too soon for a new frame and returns false; at 11.0 one second
        // of the path has passed and x is 1.
        Assert.True(source.TryReadFrame(10.0, frame));
        Assert.Equal(start, source.Pose);
        Assert.False(source.TryReadFrame(10.01, frame));
        Assert.True(source.TryReadFrame(11.0, frame));
        Assert.Equal(new Vector3(1f, 0f, 0f), source.Pose.Position);
    }

    /// <summary>An 8 × 8 picture in quadrants: red top-left, green top-right, yellow bottom-left, white bottom-right.</summary>
    internal static Texture Quadrants()
    {
        var texture = new Texture(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Row 0 is the top of the picture, so y < 4 means the upper half; pixel (5, 2)
                // gives (false, true) and becomes green.
                texture.SetPixel(x, y, (x < 4, y < 4) switch
                {
                    (true, true) => Color.Red,
                    (false, true) => Color.Green,
                    (true, false) => new Color(1f, 1f, 0f),
                    _ => Color.White,
                });
            }
        }

        return texture;
    }

    /// <summary>
    /// Computes the expected pixel without using the renderer. The conjugate undoes the camera's
    /// unit rotation, the division by Z gives perspective, and Y is subtracted because image rows
    /// grow downwards. The point must lie in front of the camera (Z above 0). With a focal length
    /// of 100, camera-space (1, 1, 2) lands 50 right of and 50 above the principal point.
    /// </summary>
    private static Vector2 Project(Vector3 world, SyntheticCameraPose pose, CameraIntrinsics k)
    {
        var c = Vector3.Transform(world - pose.Position, Quaternion.Conjugate(pose.Rotation));
        return new Vector2((k.Fx * c.X / c.Z) + k.Cx, k.Cy - (k.Fy * c.Y / c.Z));
    }

    /// <summary>
    /// Checks the range first, since an x past the edge would otherwise read a pixel of the
    /// neighbouring row. The match is exact, which suits colours whose channels are 0 or 1, as they
    /// become 0 or 255 without rounding.
    /// </summary>
    private static void AssertPixel(CameraFrame frame, Vector2 at, Color expected)
    {
        var x = (int)MathF.Round(at.X);
        var y = (int)MathF.Round(at.Y);
        Assert.InRange(x, 0, frame.Width - 1);
        Assert.InRange(y, 0, frame.Height - 1);
        var i = ((y * frame.Width) + x) * 3;
        var actual = (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
        var wanted = ((byte)(expected.R * 255), (byte)(expected.G * 255), (byte)(expected.B * 255));
        Assert.True(actual == wanted, $"pixel ({x}, {y}) is {actual}, expected {wanted}");
    }
}
