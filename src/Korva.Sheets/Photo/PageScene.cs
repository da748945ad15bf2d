using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// A printed page on a desk as a virtual camera films it: frame n at a time t is n = t × frame rate, so the
/// hand shake moves at the camera's pace and a replay gives the same frames. Owns its page.
/// </summary>
public sealed class PageScene : IDisposable
{
    public const double FramesPerSecond = 30;

    private readonly PrintPage _page;
    private readonly PagePhotographer _photographer;

    public PageScene(PrintPage page, int seed, PhotoSettings? settings = null)
    {
        _page = page;
        _photographer = new PagePhotographer(settings, seed);
    }

    public Mat Page => _page.Image;

    /// <summary>Draws the scene at <paramref name="time"/> seconds into <paramref name="destination"/> (8-bit BGR or RGBA, allocated).</summary>
    public void RenderFrame(Mat destination, double time) =>
        _photographer.Render(_page.Image, destination, (int)Math.Floor(Math.Max(0, time) * FramesPerSecond));

    /// <summary>A test's QR page, as the code reader sees it.</summary>
    public static PageScene QrPage(string code, string title, int seed) => new(QrPageRenderer.Render(code, title), seed);

    /// <summary>A question book's cover with its barcode.</summary>
    public static PageScene BookCover(string ean13, string title, int seed) => new(BookCoverRenderer.Render(ean13, title), seed);

    public void Dispose()
    {
        _photographer.Dispose();
        _page.Dispose();
    }
}
