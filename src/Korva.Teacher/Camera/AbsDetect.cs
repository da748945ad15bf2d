using System.Numerics;
using Korva.Engine.Rendering;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Camera;

/// <summary>
/// Frame source that shows the camera image on a textured quad seen by an orthographic camera;
/// base of the optic read controllers. Frames are delivered after all per-frame updates.
/// </summary>
public abstract class AbsDetect : CameraFrameSource
{
    public OrthographicCamera? cam;
    public TexturedQuad? camRenderer;

    public OrthographicCamera? Cam
    {
        get => cam;
        set => cam = value;
    }

    public TexturedQuad? CamRenderer => camRenderer;

    /// <summary>Turns the quad to the capture's rotation, sizes it to the frame and fits the camera around it.</summary>
    public override void OnInited()
    {
        if (camRenderer is null || capture is null || App is not { } app)
            return;

        camRenderer.Node.SetActive(true);
        camRenderer.Rotation = 0;
        camRenderer.Scale = new Vector3(capture.Width, capture.Height, 1);
        Logger.LogInformation("Screen {Width}x{Height}, {Orientation}", app.Screen.Width, app.Screen.Height, app.Screen.Orientation);
        var angle = capture.VideoRotationAngle;
        if (angle is 90 or 270)
        {
            camRenderer.Rotation = -angle;
        }

        videoRotationAngle = angle;
        var sideways = angle is 90 or 270;
        var width = sideways ? camRenderer.Scale.Y : camRenderer.Scale.X;
        var height = sideways ? camRenderer.Scale.X : camRenderer.Scale.Y;
        float screenWidth = app.Screen.Width, screenHeight = app.Screen.Height;
        if (cam is not null)
        {
            cam.OrthographicSize = screenWidth / width < screenHeight / height
                ? width * screenHeight / screenWidth * 0.5f
                : height * 0.5f;
        }
    }

    protected override void ShowTexture(Texture? frameTexture)
    {
        if (camRenderer is not null)
        {
            camRenderer.Texture = frameTexture;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        DeliverFrame();
    }
}
