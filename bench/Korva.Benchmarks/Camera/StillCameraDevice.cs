/*
 * Supplies a constant picture through the camera interfaces. Open builds a capture holding one
 * generated pixel buffer, and Play, Pause, Stop and Dispose just switch the playing flag, which
 * DidUpdateThisFrame also returns.
 */
using Korva.Engine.Camera;

namespace Korva.Benchmarks.Camera;

/// <summary>A camera that shows one fixed frame and reports it as new in every engine frame, so only the copy is measured.</summary>
internal sealed class StillCameraDevice(int width, int height) : ICameraDevice
{
    public CameraDeviceInfo Info { get; } = new("still", false, CameraDeviceKind.Color);

    public ICameraCapture Open(CameraRequest request, Func<long> frameNumber) => new StillCapture(Info, request, width, height);

    private sealed class StillCapture(CameraDeviceInfo device, CameraRequest request, int width, int height) : ICameraCapture
    {
        /// <summary>
        /// Four bytes per pixel, filled with the low byte of the index: 640x480 gives 1,228,800
        /// bytes that count 0 to 255 over and over.
        /// </summary>
        private readonly byte[] _pixels = Enumerable.Range(0, width * height * 4).Select(i => (byte)i).ToArray();

        public CameraDeviceInfo Device => device;

        public CameraRequest Request => request;

        public int Width => width;

        public int Height => height;

        public bool IsPlaying { get; private set; }

        public bool DidUpdateThisFrame => IsPlaying;

        public int VideoRotationAngle => 0;

        public bool VideoVerticallyMirrored => false;

        public string? Failure => null;

        public void Play() => IsPlaying = true;

        public void Pause() => IsPlaying = false;

        public void Stop() => IsPlaying = false;

        /// <summary>
        /// The destination needs room for width * height * 4 bytes, otherwise CopyTo throws.
        /// </summary>
        public void GetPixels32(Span<byte> destination) => _pixels.CopyTo(destination);

        public void Dispose() => IsPlaying = false;
    }
}
