using Korva.Engine.Rendering;
using Raylib_cs;

namespace Korva.Engine.Backends.Raylib;

/// <summary>
/// The bundled fonts rasterised at each whole pixel size in use, so text is drawn unscaled and stays
/// sharp at any window size. Only the glyphs the app needs are loaded: ASCII, Latin-1, Turkish and a few symbols.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int MaxLoaded = 48;
    private static readonly int[] CodePoints = BuildCodePoints();
    private readonly string _folder;
    private readonly Dictionary<(FontStyle, int), Font> _loaded = [];
    private readonly LinkedList<(FontStyle, int)> _recent = new();

    public RaylibFonts(string folder)
    {
        _folder = folder;
        foreach (var style in Enum.GetValues<FontStyle>())
            if (!File.Exists(FilePath(style)))
                throw new FileNotFoundException($"The bundled font is missing: {FilePath(style)}");
    }

    /// <summary>The whole pixel size text of <paramref name="pixelSize"/> is drawn at.</summary>
    public static int SizeFor(float pixelSize) => (int)MathF.Round(Math.Clamp(pixelSize, 6, 1000));

    /// <summary>The font rasterised at <paramref name="size"/> pixels.</summary>
    public Font Get(FontStyle style, int size)
    {
        var key = (style, size);
        if (_loaded.TryGetValue(key, out var font))
        {
            _recent.Remove(key);
            _recent.AddFirst(key);
            return font;
        }
        font = Raylib_cs.Raylib.LoadFontEx(FilePath(style), size, CodePoints, CodePoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = font;
        _recent.AddFirst(key);
        if (_recent.Count > MaxLoaded)
        {
            var oldest = _recent.Last!.Value;
            _recent.RemoveLast();
            // Text already queued this frame may still use the atlas: draw the queue before freeing it.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(_loaded[oldest]);
            _loaded.Remove(oldest);
        }
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values) Raylib_cs.Raylib.UnloadFont(font);
        _loaded.Clear();
        _recent.Clear();
    }

    private string FilePath(FontStyle style) =>
        Path.Combine(_folder, style == FontStyle.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    private static int[] BuildCodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c < 127; c++) points.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) points.Add(c);
        // Turkish letters outside Latin-1: Ğ ğ İ ı Ş ş; then punctuation and symbols the screens use.
        points.AddRange([0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return [.. points];
    }
}
