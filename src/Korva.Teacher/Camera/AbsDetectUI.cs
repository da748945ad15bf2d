using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Camera;

/// <summary>
/// Frame source that shows the camera image in a raw-image control of the screen; base of the code
/// reader's camera view. Frames are delivered in the regular per-frame update.
/// </summary>
public abstract class AbsDetectUI : CameraFrameSource
{
    // The image's size in user-interface units, whatever the capture's size.
    private static readonly Vector2 ViewSize = new(853, 640);

    public RawImage? camRenderer;

    public RawImage? CamRenderer => camRenderer;

    public override void OnInited()
    {
        if (camRenderer is null || capture is null)
            return;

        camRenderer.Node.LocalRotation = -capture.VideoRotationAngle;
        camRenderer.Node.SizeDelta = ViewSize;
    }

    protected override void ShowTexture(Texture? frameTexture)
    {
        if (camRenderer is not null)
        {
            camRenderer.Texture = frameTexture;
        }
    }

    protected override void Update()
    {
        base.Update();
        DeliverFrame();
    }
}
