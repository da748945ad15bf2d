using Korva.Engine.Camera;
using Korva.Engine.Rendering;
using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Framework.Menus;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Korva.Teacher.Camera;

/// <summary>
/// What the two frame sources share: opening the camera as a main-thread task, the per-frame copy
/// into <see cref="rgbaMat"/> (top row first) and <see cref="texture"/> (bottom row first), the
/// mirroring and the capture controls. Subclasses put the image on screen and fit it.
/// </summary>
public abstract class CameraFrameSource : View, IDetect
{
    // The permission dialog gets this long (frame times added up) before the opening gives up.
    private const float PermissionWaitSeconds = 0.25f;
    private const int FrontCameraOpeningFps = 15;

    protected ScreenOrientation screenOrientation = ScreenOrientation.Portrait;
    public bool flipVertical;
    public bool flipHorizontal;
    protected int videoRotationAngle;
    public string requestedDeviceName = string.Empty;
    public int requestedWidth = 640;
    public int requestedHeight = 480;
    public int requestedFPS = 30;
    public bool requestedIsFrontFacing;
    protected ICameraCapture? capture;
    protected CameraDeviceInfo? captureDevice;
    protected Mat? rgbaMat;
    protected byte[]? colors;
    protected Texture? texture;
    protected bool isInitWaiting;
    protected bool hasInitDone;
    protected bool isUserRequestingPermission;

    private int _opening;
    private ILogger? _logger;

    /// <summary>Where devices, permission and log come from; the app's platform unless a test sets another.</summary>
    public CameraPlatform CameraPlatform { get; set; } = CameraPlatform.Current;

    public Mat? RgbaMat => rgbaMat;

    public Texture? CamTexture
    {
        get => texture;
        set => texture = value;
    }

    public int RequestedWidth => requestedWidth;

    public int RequestedHeight => requestedHeight;

    /// <summary>The open capture, if any.</summary>
    public ICameraCapture? Capture => capture;

    public int VideoRotationAngle
    {
        get => videoRotationAngle;
        set => videoRotationAngle = value;
    }

    public bool CaptureIsRun => capture is { IsPlaying: true };

    public bool IsInitWaiting => isInitWaiting;

    public bool HasInitDone => hasInitDone;

    protected ILogger Logger => _logger ??= CameraPlatform.Loggers.CreateLogger(GetType().Name);

    /// <summary>Starts opening the camera unless an opening is already under way.</summary>
    public virtual void Initialize()
    {
        if (isInitWaiting)
            return;

        if (!requestedIsFrontFacing)
        {
            MainThread.Run(OpenAsync, "camera opening");
            return;
        }

        // The front camera opens at a low rate, but only when the opening gets that far without
        // waiting (the permission is already there); the requested rate is back right after.
        var fps = requestedFPS;
        requestedFPS = FrontCameraOpeningFps;
        MainThread.Run(OpenAsync, "camera opening");
        requestedFPS = fps;
    }

    public virtual void Dispose()
    {
        isInitWaiting = false;
        hasInitDone = false;
        _opening++;
        if (capture is not null)
        {
            capture.Stop();
            capture.Dispose();
            capture = null;
        }

        if (rgbaMat is not null)
        {
            rgbaMat.Dispose();
            rgbaMat = null;
        }

        colors = null;
        if (texture is not null)
        {
            ShowTexture(null);
            texture.Dispose();
            texture = null;
        }
    }

    /// <summary>Called once when the first frame has arrived: fits the image to the view.</summary>
    public virtual void OnInited()
    {
    }

    /// <summary>Called when the object starts.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Called after every frame copy; <see cref="rgbaMat"/> and <see cref="texture"/> hold the frame.</summary>
    public virtual void UpdateRender()
    {
    }

    public void StopCapture() => capture?.Stop();

    public void PlayCapture()
    {
        if (hasInitDone)
        {
            capture?.Play();
        }
    }

    public void PauseCapture()
    {
        if (hasInitDone)
        {
            capture?.Pause();
        }
    }

    public void InitializeMat()
    {
        var (width, height) = (capture!.Width, capture.Height);
        colors = new byte[width * height * 4];
        rgbaMat = new Mat(height, width, MatType.CV_8UC4);
        texture = new Texture(width, height);
    }

    /// <summary>Mirrors <see cref="rgbaMat"/> in place for the device's facing and rotation and the mirror requests.</summary>
    public void Flip()
    {
        if (rgbaMat is null || capture is null)
            return;

        var mode = FlipCode.For(captureDevice?.IsFrontFacing ?? false, capture.VideoRotationAngle, videoRotationAngle, flipVertical, flipHorizontal);
        if (mode is { } flip)
        {
            Cv2.Flip(rgbaMat, rgbaMat, flip);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Dispose();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        base.OnApplicationFocus(focused);
        if (focused)
        {
            MainThread.Run(EndPermissionWaitAsync, "camera permission");
        }
    }

    /// <summary>Puts the display texture on the view (null: takes it off).</summary>
    protected abstract void ShowTexture(Texture? frameTexture);

    /// <summary>The per-frame delivery: copies a new camera frame and calls <see cref="UpdateRender"/>.</summary>
    protected void DeliverFrame()
    {
        if (!hasInitDone || capture is not { IsPlaying: true } || !capture.DidUpdateThisFrame)
            return;

        if (capture.Width != rgbaMat!.Cols || capture.Height != rgbaMat.Rows)
        {
            // The device changed its frame size under way; such a frame is not ours to show.
            return;
        }

        // The capture's pixels start with the bottom row; rgbaMat starts with the top row. The
        // texture is kept bottom row first by the engine, so it gets rgbaMat mirrored back.
        var rowBytes = rgbaMat.Cols * 4;
        capture.GetPixels32(colors);
        ImageRows.CopyFlipped(colors, rgbaMat.AsSpan<byte>(), rowBytes);
        ImageRows.CopyFlipped(rgbaMat.AsSpan<byte>(), texture!.GetWritablePixels(), rowBytes);
        texture.Apply();
        UpdateRender();
    }

    private async Task OpenAsync()
    {
        if (hasInitDone)
        {
            Dispose();
        }

        var opening = ++_opening;
        isInitWaiting = true;
        hasInitDone = false;
        var platform = CameraPlatform;
        if (!platform.Permission.IsGranted)
        {
            isUserRequestingPermission = true;
            platform.Permission.Request();
            var waited = 0f;
            while (isUserRequestingPermission && waited <= PermissionWaitSeconds)
            {
                await Frame.Next();
                if (opening != _opening)
                    return;

                waited += App?.Time.DeltaTime ?? 0;
            }
        }

        if (!platform.Permission.IsGranted)
        {
            isInitWaiting = false;
            return;
        }

        var name = requestedDeviceName.Length > 0 ? requestedDeviceName : platform.PreferredDeviceName;
        var device = CameraDeviceChoice.Choose(platform.Devices.Devices, name, requestedIsFrontFacing, Logger);
        if (device is null)
        {
            isInitWaiting = false;
            return;
        }

        captureDevice = device.Info;
        var opened = platform.Open(device, new CameraRequest(requestedWidth, requestedHeight, requestedFPS));
        capture = opened;
        opened.Play();
        while (!opened.DidUpdateThisFrame)
        {
            if (opened.Failure is not null)
            {
                // A device that cannot deliver (gone, unreadable) leaves the source closed.
                Logger.LogError("Camera {Name} could not be opened: {Reason}", device.Info.Name, opened.Failure);
                Dispose();
                return;
            }

            await Frame.Next();
            if (opening != _opening)
                return;
        }

        Logger.LogInformation(
            "Camera {Name} opened: {Width}x{Height} at {Fps} fps, rotation {Angle}, vertically mirrored {Mirrored}, front facing {Front}",
            device.Info.Name, opened.Width, opened.Height, opened.Request.Fps, opened.VideoRotationAngle, opened.VideoVerticallyMirrored, device.Info.IsFrontFacing);
        InitializeMat();
        ShowTexture(texture);
        isInitWaiting = false;
        hasInitDone = true;
        screenOrientation = App?.Screen.Orientation ?? ScreenOrientation.Portrait;
        OnInited();
    }

    private async Task EndPermissionWaitAsync()
    {
        await Frame.Next();
        isUserRequestingPermission = false;
    }
}
