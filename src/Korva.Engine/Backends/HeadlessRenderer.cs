using System.Numerics;
using Korva.Engine.Layout;
using Korva.Engine.Rendering;

namespace Korva.Engine.Backends;

/// <summary>Records drawing calls instead of drawing; text is measured with a fixed advance per character.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public const float CharAdvance = 0.55f;

    private readonly List<DrawCommand> _commands = [];

    /// <summary>The calls of the last drawn frame, in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The texts drawn in the last frame, in order.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!);

    public void BeginFrame(Color clear) => _commands.Clear();
    public void EndFrame() { }

    public void FillRect(Rect rect, Color color) => _commands.Add(new DrawCommand(DrawCommandKind.Rect, rect, color));

    public void FillRoundedRect(Rect rect, float radius, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.RoundedRect, rect, color, Size: radius));

    public void DrawRectOutline(Rect rect, float thickness, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Outline, rect, color, Size: thickness));

    public void DrawTexture(Texture texture, Rect dest, Rect source, Color tint, float rotationDegrees) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Texture, dest, tint, Size: rotationDegrees, Texture: texture));

    public void DrawText(string text, Vector2 position, float pixelSize, FontStyle style, Color color)
    {
        var size = MeasureText(text, pixelSize, style);
        _commands.Add(new DrawCommand(DrawCommandKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text, pixelSize));
    }

    public Vector2 MeasureText(string text, float pixelSize, FontStyle style) =>
        new(text.Length * pixelSize * CharAdvance, pixelSize);

    public void PushClip(Rect rect) => _commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, Color.Transparent));
    public void PopClip() => _commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, Color.Transparent));
}
