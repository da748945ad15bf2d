using Korva.Sheets.Pages;
using OpenCvSharp;

namespace Korva.Sheets.Photo;

/// <summary>
/// A printed page on a desk as a virtual camera films it: frame n at a time t is n = t × frame rate, so the
/// hand shake moves at the camera's pace and a replay gives the same frames. Owns its page image.
/// </summary>
public sealed class PageScene : IDisposable
{
    public const double FramesPerSecond = 30;

    private readonly Mat _page;
    private readonly PagePhotographer _photographer;

    /// <summary>Films <paramref name="page"/> (8-bit BGR; the scene takes it over).</summary>
    public PageScene(Mat page, int seed, PhotoSettings? settings = null)
    {
        _page = page;
        _photographer = new PagePhotographer(settings, seed);
    }

    /// <summary>Films a printed page (the scene takes it over).</summary>
    public PageScene(PrintPage page, int seed, PhotoSettings? settings = null)
        : this(TakeImage(page), seed, settings)
    {
    }

    /// <summary>Draws the scene at <paramref name="time"/> seconds into <paramref name="destination"/> (8-bit BGR or RGBA, allocated).</summary>
    public void RenderFrame(Mat destination, double time) =>
        _photographer.Render(_page, destination, (int)Math.Floor(Math.Max(0, time) * FramesPerSecond));

    /// <summary>A test's QR page, as the code reader sees it.</summary>
    public static PageScene QrPage(string code, string title, int seed) => new(QrPageRenderer.Render(code, title), seed);

    /// <summary>A question book's back cover seen from close by, as one holds a barcode to the camera.</summary>
    public static PageScene BookCover(string ean13, string title, int seed)
    {
        using var cover = BookCoverRenderer.Render(ean13, title);
        var patch = BookCoverRenderer.BarcodePatch;
        var view = new Rect2d(patch.X - 18, patch.Y - 40, 120, 90);
        var pixels = cover.ToPx(new Rect2d(view.X, view.Y, Math.Min(view.Width, cover.WidthMm - view.X), Math.Min(view.Height, cover.HeightMm - view.Y)));
        using var closeUp = new Mat(cover.Image, new Rect((int)pixels.X, (int)pixels.Y, (int)pixels.Width, (int)pixels.Height));
        return new PageScene(closeUp.Clone(), seed);
    }

    private static Mat TakeImage(PrintPage page)
    {
        var image = page.Image.Clone();
        page.Dispose();
        return image;
    }

    public void Dispose()
    {
        _photographer.Dispose();
        _page.Dispose();
    }
}
