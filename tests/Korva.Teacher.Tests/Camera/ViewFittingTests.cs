/*
 * Checks how camera pictures are turned and sized on screen, through a textured quad seen by an
 * orthographic camera and through a raw image. Each test adds a fake device and a source to a
 * host, runs Initialize on the main thread, delivers a frame and steps the engine. Delivery must
 * follow Initialize, since device.Last is null until a capture is opened and a capture that is not
 * playing drops frames.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Teacher.Camera;

namespace Korva.Teacher.Tests.Camera;

[Collection(EngineAppCollection.Name)]
public sealed class ViewFittingTests
{
    /// <summary>
    /// The half-height is half of what the screen shows in image pixels. At rotation 0 on 540 by
    /// 960, the 640 side fills 540 pixels, so the screen is 640 * 960 / 540 = 1137.8 high, half of
    /// it 568.9, and the image is drawn 480 * 540 / 640 = 405 high. At 90 the 480 side spans the
    /// width instead.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float> QuadCases => new()
    {
        // rotation, screen width, screen height, quad rotation, orthographic half-height, drawn width, drawn height (pixels)
        { 0, 540, 960, 0, 640 * 960 / 540f * 0.5f, 540, 405 },
        { 90, 540, 960, -90, 480 * 960 / 540f * 0.5f, 720, 540 },
        { 270, 540, 960, -270, 480 * 960 / 540f * 0.5f, 720, 540 },
        { 0, 960, 540, 0, 240, 720, 540 },
        { 180, 960, 540, 0, 240, 720, 540 },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void The_quad_turns_with_the_capture_and_the_camera_fits_the_image_to_the_screen(
        int rotation, int screenWidth, int screenHeight, float quadRotation, float halfHeight, float drawnWidth, float drawnHeight)
    {
        using var host = new CameraHost(width: screenWidth, height: screenHeight);
        var device = host.AddFake("Desk", rotation: rotation);
        var view = new Node("View").Stretch();
        var cam = view.AddComponent<OrthographicCamera>();
        var quadNode = view.AddChild("Quad");
        var quad = quadNode.AddComponent<TexturedQuad>();
        quad.ViewCamera = cam;
        // Hidden at first, so finding it active later shows that the source turned it on.
        quadNode.SetActive(false);
        host.App.Root.AddChild(view);
        var source = host.Add<QuadSource>(s => (s.cam, s.camRenderer) = (cam, quad));

        host.OnMainThread(source.Initialize);
        device.Last!.Deliver(640, 480, new byte[640 * 480 * 4]);
        host.Step(2);

        Assert.True(quadNode.ActiveSelf);
        Assert.Equal(new Vector3(640, 480, 1), quad.Scale);
        Assert.Equal(quadRotation, quad.Rotation);
        Assert.Equal(rotation, source.VideoRotationAngle);
        Assert.Equal(halfHeight, cam.OrthographicSize, 0.01f);
        Assert.Same(source.CamTexture, quad.Texture);
        // The screen scale converts the node's layout size into the pixels listed in the table.
        var drawn = quadNode.SizeDelta * host.App.Screen.Scale;
        Assert.Equal(drawnWidth, drawn.X, 0.5f);
        Assert.Equal(drawnHeight, drawn.Y, 0.5f);
        Assert.Equal(quadRotation, quadNode.LocalRotation);
    }

    [Fact]
    public void The_quad_source_delivers_its_first_frame_in_the_frame_it_became_ready()
    {
        using var host = new CameraHost();
        var device = host.AddFake("Desk");
        var source = host.Add<QuadSource>();

        host.OnMainThread(source.Initialize);
        device.Last!.Deliver(4, 4, new byte[4 * 4 * 4]);
        // One step has to cover both becoming ready and the first UpdateRender.
        host.Step();

        Assert.True(source.HasInitDone);
        Assert.Equal(1, source.Renders);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void The_raw_image_turns_against_the_capture_and_takes_the_fixed_size(int rotation)
    {
        using var host = new CameraHost();
        var device = host.AddFake("Desk", rotation: rotation);
        var imageNode = new Node("Image");
        var image = imageNode.AddComponent<RawImage>();
        host.App.Root.AddChild(imageNode);
        var source = host.Add<ImageSource>(s => s.camRenderer = image);

        host.OnMainThread(source.Initialize);
        device.Last!.Deliver(640, 480, new byte[640 * 480 * 4]);
        host.Step();

        Assert.Equal(-rotation, imageNode.LocalRotation);
        // The 4:3 shape of the frame at height 640, as 640 * 4 / 3 = 853.3, and it stays the same
        // when the capture is turned.
        Assert.Equal(new Vector2(853, 640), imageNode.SizeDelta);
        Assert.Same(source.CamTexture, image.Texture);
    }

    private sealed class QuadSource : AbsDetect
    {
        public int Renders { get; private set; }

        public override void UpdateRender() => Renders++;
    }

    private sealed class ImageSource : AbsDetectUI
    {
    }
}
