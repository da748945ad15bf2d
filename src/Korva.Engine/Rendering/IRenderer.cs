using System.Numerics;
using Korva.Engine.Layout;

namespace Korva.Engine.Rendering;

/// <summary>
/// The drawing seam of a backend. Coordinates and sizes are window pixels (top-left origin);
/// the engine converts from reference units before calling.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws <paramref name="source"/> (normalised, bottom-left origin as the pixel rows are stored) of the texture into <paramref name="dest"/>, rotated about its centre.</summary>
    void DrawTexture(Texture texture, Rect dest, Rect source, Color tint, float rotationDegrees);

    void DrawText(string text, Vector2 position, float pixelSize, FontStyle style, Color color);
    Vector2 MeasureText(string text, float pixelSize, FontStyle style);

    /// <summary>Restricts drawing to the intersection of <paramref name="rect"/> and the current clip.</summary>
    void PushClip(Rect rect);
    void PopClip();
    void EndFrame();
}
