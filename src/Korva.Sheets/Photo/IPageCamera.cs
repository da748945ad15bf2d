using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>A model of a camera filming a printed page; the scene is fixed by its seed, each frame by the frame index.</summary>
public interface IPageCamera : IDisposable
{
    /// <summary>
    /// Films <paramref name="page"/> (8-bit BGR, top row first) into <paramref name="dest"/>: 8-bit BGR or RGBA of the
    /// size it already has, or, when empty, BGR of the camera's own frame size.
    /// </summary>
    void Render(Mat page, Mat dest, int frameIndex);
}
