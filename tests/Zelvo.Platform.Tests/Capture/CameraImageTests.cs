/*
 * Attaches the camera components to scene objects and checks what they show and when they hold the
 * camera. Each enabled component takes a handle from the registered hub and gives it back when
 * disabled, so the hub's handle count reveals a leak. Engine frames must run before a texture
 * appears.
 */
using Zelvo.Platform.Capture;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Tests.Support;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.Capture;

public sealed class CameraImageTests
{
    [Fact]
    public void A_feed_image_writes_every_new_frame_into_one_texture_and_releases_the_camera_when_disabled()
    {
        var test = new TestEngine();
        var source = new SyntheticCameraSource(new SyntheticWorld());
        var hub = CameraHub.Register(test, source, new CameraHubOptions { Mirrored = true });
        var image = test.Engine.CreateObject("Feed").AddComponent<RawImage>();
        var feed = image.SceneObject.AddComponent<CameraFeedImage>();
        test.Frames(2);

        var texture = image.Texture;
        Assert.NotNull(texture);
        Assert.Same(feed.Texture, texture);
        // Mirroring is done by a negative horizontal scale on the object, not by flipping pixels.
        Assert.Equal(new System.Numerics.Vector3(-1f, 1f, 1f), image.Transform.LocalScale);
        // The version is noted before the view changes, so a higher one on the same texture object
        // proves an update in place.
        var version = texture!.Version;
        source.ShowQr("https://z.test/q?1");
        test.Frames(4);
        Assert.Same(texture, image.Texture);
        Assert.True(texture.Version > version);
        var frame = new CameraFrame();
        // The expected pixels come from rendering the source once more, which works only while the
        // view is the same from one render to the next.
        source.Render(frame);
        Assert.Equal(frame.ToTexture().GetPixels(), texture.GetPixels());

        feed.Enabled = false;
        Assert.Equal(0, hub.HandleCount);
        Assert.False(hub.IsOpen);
    }

    [Fact]
    public void A_camera_background_keeps_the_newest_picture_for_the_renderer_while_enabled()
    {
        var test = new TestEngine();
        var hub = CameraHub.Register(test, new SyntheticCameraSource(new SyntheticWorld()), new CameraHubOptions { DisplayRotation = 90f });
        var view = test.Engine.CreateObject("AR Camera");
        view.AddComponent<Camera>();
        var background = view.AddComponent<CameraBackground>();
        Assert.False(background.IsShowing);
        test.Frames(1);

        Assert.True(background.IsShowing);
        Assert.Equal((640, 480), (background.Texture!.Width, background.Texture.Height));
        Assert.Equal(90f, background.DisplayRotation);
        Assert.Equal(1, hub.HandleCount);

        background.ShowBackground = false;
        Assert.False(background.IsShowing);
        // Hiding the background and disabling the component are separate switches; the handle is
        // checked as returned after disabling.
        background.Enabled = false;
        Assert.Equal(0, hub.HandleCount);
    }

    [Fact]
    public void Without_a_camera_the_components_warn_once_and_show_nothing()
    {
        var test = new TestEngine();
        var image = test.Engine.CreateObject("Feed").AddComponent<RawImage>();
        image.SceneObject.AddComponent<CameraFeedImage>();
        test.Engine.CreateObject("AR Camera").AddComponent<CameraBackground>();
        test.Frames(3);

        Assert.Null(image.Texture);
        // Three frames with two components give two warnings, one per component; a warning on each
        // frame would give six.
        Assert.Equal(2, test.Logged.LinesAt(Logging.LogLevel.Warning).Count);
    }
}
