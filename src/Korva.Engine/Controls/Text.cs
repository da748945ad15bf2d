using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>Text drawn in its node's rectangle: wrapped at the width, aligned, in the bundled font.</summary>
public sealed class Text : Graphic, ITextContent
{
    private readonly List<string> _lines = [];
    private readonly List<float> _widths = [];
    private (string Text, float Width, float Size, FontStyle Style, float Scale, bool Wrap) _laidOut;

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

    /// <summary>The lines of the last draw.</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected internal override void Draw(DrawContext context)
    {
        if (_value.Length == 0) return;
        var rect = Node.WorldRect;
        var scale = Node.WorldScale.Y;
        var size = FontSize * scale;
        Layout(context, rect.Width, size);
        while (BestFit && size > MinFontSize * scale && _lines.Count * TextLayoutHeight(size) > rect.Height)
        {
            size = MathF.Max(MinFontSize * scale, size - 2 * scale);
            Layout(context, rect.Width, size);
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

    private void Layout(DrawContext context, float width, float size)
    {
        var key = (_value, width, size, Style, context.Scale, WordWrap);
        if (key == _laidOut) return;
        _laidOut = key;
        var measure = TextLayout.Measurer(context, size, Style);
        TextLayout.Wrap(_value, width + 0.5f, measure, WordWrap, _lines);
        _widths.Clear();
        foreach (var line in _lines) _widths.Add(measure(line));
    }
}
