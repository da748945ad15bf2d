using Korva.Engine.Rendering;
using Korva.Teacher.Camera;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Camera;

/// <summary>A frame source that records what reaches its hooks.</summary>
internal sealed class ProbeSource : CameraFrameSource
{
    public int Renders { get; private set; }

    public int Inits { get; private set; }

    public Texture? Shown { get; private set; }

    /// <summary>The first pixel of rgbaMat's top row as seen in the last UpdateRender.</summary>
    public Vec4b TopLeft { get; private set; }

    public int RequestedFps => requestedFPS;

    public override void UpdateRender()
    {
        Renders++;
        TopLeft = RgbaMat!.At<Vec4b>(0, 0);
    }

    public override void OnInited() => Inits++;

    protected override void ShowTexture(Texture? frameTexture) => Shown = frameTexture;

    protected override void Update()
    {
        base.Update();
        DeliverFrame();
    }
}
