using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>Text drawn in its node's rectangle: wrapped at the width, aligned, in the bundled font.</summary>
public sealed class Text : Graphic, ITextContent
{
    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private (string Text, float Width, float Height, float Size, FontStyle Style, float Scale, bool Wrap, bool Ellipsis) _laidOut;

    public Text()
    {
        Color = Color.Black;
    }

    string ITextContent.Text => Value;

    /// <summary>The text shown (never null).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    private string _value = "";

    public float FontSize { get; set; } = 40;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 16;

    /// <summary>Text that does not fit the rectangle ends with "…" on its last whole line.</summary>
    public bool Ellipsis { get; set; }

    /// <summary>The height the text needs at <paramref name="width"/> (reference units), for rows that size to their text.</summary>
    public float GetPreferredHeight(float width)
    {
        if (_value.Length == 0)
            return 0;
        var app = App ?? throw new InvalidOperationException("The text is not in a running app.");
        var lines = new List<string>();
        TextLayout.Wrap(_value, width + 0.5f, TextLayout.Measurer(app.Backend.Renderer, app.Screen.Scale, FontSize, Style), WordWrap, lines);
        return lines.Count * TextLayoutHeight(FontSize);
    }

    /// <summary>The lines of the last draw.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void Draw(DrawContext context)
    {
        if (_value.Length == 0)
            return;
        var rect = Node.WorldRect;
        var scale = Node.WorldScale.Y;
        var size = FontSize * scale;
        Layout(context, rect, size);
        while (BestFit && size > MinFontSize * scale && _lines.Count * TextLayoutHeight(size) > rect.Height)
        {
            size = MathF.Max(MinFontSize * scale, size - 2 * scale);
            Layout(context, rect, size);
        }
        var lineHeight = TextLayoutHeight(size);
        var y = TextLayout.AlignY(Alignment, rect.Y, rect.Height, _lines.Count * lineHeight);
        var glyphOffset = (lineHeight - size) / 2;
        for (var i = 0; i < _lines.Count; i++)
        {
            var x = TextLayout.AlignX(Alignment, rect.X, rect.Width, _widths[i]);
            context.DrawText(_lines[i], new Vector2(x, y + glyphOffset), size, Style, Color);
            y += lineHeight;
        }
    }

    private float TextLayoutHeight(float size) => TextLayout.LineHeight(size, LineSpacing);

    private void Layout(DrawContext context, Layout.Rect rect, float size)
    {
        var key = (_value, rect.Width, rect.Height, size, Style, context.Scale, WordWrap, Ellipsis);
        if (key == _laidOut)
            return;
        _laidOut = key;
        var measure = TextLayout.Measurer(context.Renderer, context.Scale, size, Style);
        TextLayout.Wrap(_value, rect.Width + 0.5f, measure, WordWrap, _lines);
        if (Ellipsis)
        {
            var fitting = Math.Max(1, (int)MathF.Floor((rect.Height + 0.5f) / TextLayoutHeight(size)));
            TextLayout.Truncate(_lines, fitting, rect.Width + 0.5f, measure);
        }
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(measure(line));
    }
}
