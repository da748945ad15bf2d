using Korva.Engine.Camera;
using Korva.Sheets.Photo;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>
/// A virtual camera scene that films printed pages one after another, the next one on request (the
/// teacher puts the next sheet under the camera). Owns its pages; safe to switch while the camera's
/// thread is filming.
/// </summary>
public sealed class PhotographedPagesScene(IEnumerable<PageScene> pages) : IVirtualScene, IDisposable
{
    private readonly object _gate = new();
    private readonly List<PageScene> _pages = [.. pages];
    private int _current;

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _pages.Count;
            }
        }
    }

    public int Current
    {
        get
        {
            lock (_gate)
            {
                return _current;
            }
        }
    }

    /// <summary>Moves to the next page, after the last back to the first.</summary>
    public void ShowNext()
    {
        lock (_gate)
        {
            _current = _pages.Count == 0 ? 0 : (_current + 1) % _pages.Count;
        }
    }

    public void RenderFrame(Mat destination, double time)
    {
        lock (_gate)
        {
            if (_pages.Count == 0)
            {
                destination.SetTo(Scalar.Black);
                return;
            }

            _pages[_current].RenderFrame(destination, time);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var page in _pages)
            {
                page.Dispose();
            }

            _pages.Clear();
        }
    }
}
