using System.Globalization;
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Input;
using Korva.Teacher.Camera;

namespace Korva.Teacher.Host;

/// <summary>
/// A live camera view for checking a camera: the image, what is open and how fast it delivers.
/// Space pauses and plays, N shows the virtual camera's next page, Escape quits.
/// </summary>
internal sealed class CameraViewer : AbsDetectUI
{
    private const double StatusPeriodSeconds = 0.25;

    private double _windowStart;
    private int _windowFrames;
    private double _fps;
    private double _statusShown = double.NegativeInfinity;

    public Text? status;

    /// <summary>Shows the next page, when the open camera films pages.</summary>
    public Action? nextPage;

    public override void Start() => Initialize();

    public override void OnInited()
    {
        base.OnInited();
        if (camRenderer is null || App is not { } app)
            return;

        // The raw image has its fixed size; the viewer scales it to the window.
        var canvas = app.Screen.CanvasSize;
        var sideways = capture!.VideoRotationAngle is 90 or 270;
        var (width, height) = sideways ? (camRenderer.Node.SizeDelta.Y, camRenderer.Node.SizeDelta.X) : (camRenderer.Node.SizeDelta.X, camRenderer.Node.SizeDelta.Y);
        var scale = MathF.Min(canvas.X / width, canvas.Y * 0.8f / height);
        camRenderer.Node.LocalScale = new Vector2(scale, scale);
    }

    public override void UpdateRender() => _windowFrames++;

    protected override void Update()
    {
        base.Update();
        var app = App!;
        if (app.Input.WasKeyPressed(Key.Escape))
        {
            app.Quit();
        }
        else if (app.Input.WasKeyPressed(Key.Space))
        {
            if (CaptureIsRun)
            {
                PauseCapture();
            }
            else
            {
                PlayCapture();
            }
        }
        else if (app.Input.WasKeyPressed(Key.N))
        {
            nextPage?.Invoke();
        }

        var now = app.Time.RealtimeSinceStartup;
        if (now - _windowStart >= 1)
        {
            _fps = _windowFrames / (now - _windowStart);
            (_windowStart, _windowFrames) = (now, 0);
        }

        if (status is not null && now - _statusShown >= StatusPeriodSeconds)
        {
            _statusShown = now;
            status.Value = StatusText();
        }
    }

    private string StatusText()
    {
        if (HasInitDone && capture is not null)
        {
            var state = CaptureIsRun ? string.Create(CultureInfo.InvariantCulture, $"{_fps:0.0} fps") : "paused";
            return $"{capture.Device.Name}  {capture.Width}×{capture.Height}  {state}";
        }

        return IsInitWaiting ? "Opening the camera…" : "No camera";
    }
}
