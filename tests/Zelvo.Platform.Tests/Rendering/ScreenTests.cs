/*
 * Checks how the Screen answers a requested orientation with a size, and how it derives the
 * current orientation from the window when rotation is automatic. No real window is involved: a
 * size change is observed through the SizeRequested event or made with SetSize.
 */
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Rendering;

public class ScreenTests
{
    /// <summary>
    /// Starting from 540 x 960, a landscape request swaps the sides and raises one size request;
    /// the portrait ones already fit and raise none. AutoRotation reads back as the orientation the
    /// size implies.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 960, 540, ScreenOrientation.LandscapeLeft, true)]
    [InlineData(ScreenOrientation.LandscapeRight, 960, 540, ScreenOrientation.LandscapeRight, true)]
    [InlineData(ScreenOrientation.Portrait, 540, 960, ScreenOrientation.Portrait, false)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 540, 960, ScreenOrientation.PortraitUpsideDown, false)]
    [InlineData(ScreenOrientation.AutoRotation, 540, 960, ScreenOrientation.Portrait, false)]
    public void Asking_for_an_orientation_turns_a_portrait_screen_when_the_aspect_differs(ScreenOrientation asked, int width, int height, ScreenOrientation reads, bool turned)
    {
        var engine = new TestEngine().Engine;
        var screen = Screen.Of(engine, 540, 960);
        var requests = new List<(int, int)>();
        // Subscribed before the assignment below, which raises the event while it runs.
        screen.SizeRequested += (w, h) => requests.Add((w, h));

        screen.Orientation = asked;

        Assert.Equal((width, height, reads), (screen.Width, screen.Height, screen.Orientation));
        Assert.Equal(turned ? [(960, 540)] : [], requests);
    }

    [Fact]
    public void Target_frame_rate_is_the_engine_clocks_and_auto_rotation_follows_the_window()
    {
        var engine = new TestEngine().Engine;
        var screen = new HeadlessHost(engine).Screen;
        screen.TargetFrameRate = 60;
        Assert.Equal(60, engine.Time.TargetFrameRate);

        // The wide window changes the orientation that is read, while the requested one stays
        // automatic.
        screen.SetSize(1280, 720);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal(ScreenOrientation.AutoRotation, screen.RequestedOrientation);
    }
}
