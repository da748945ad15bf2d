/*
 * Carries out the engine's drawing calls through raylib, between a BeginFrame and an EndFrame.
 * Rectangles and colours are converted by the Native helpers, text goes through the font cache at
 * whole pixel sizes, and textures pass through Upload, which keeps the GPU copy on the engine
 * texture itself. Raylib knows just one scissor rectangle, so nested clips live in a stack here
 * and the top one is applied again after each change.
 */
using System.Numerics;
using Korva.Engine.Layout;
using Korva.Engine.Rendering;
using Raylib_cs;
using EngineColor = Korva.Engine.Rendering.Color;
using NativeColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Korva.Engine.Backends.Raylib;

/// <summary>Draws with the window's GL context; textures are uploaded when their pixels changed.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly RaylibFonts _fonts;
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the area in
    /// force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts;

    public void BeginFrame(EngineColor clear)
    {
        _clips.Clear();
        Rl.BeginDrawing();
        Rl.ClearBackground(Native(clear));
    }

    public void EndFrame()
    {
        // Clips left open are ended here; an active scissor would also confine the next frame's
        // clear.
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
        Rl.EndDrawing();
    }

    public void FillRect(Rect rect, EngineColor color) => Rl.DrawRectangleRec(Native(rect), Native(color));

    public void FillRoundedRect(Rect rect, float radius, EngineColor color)
    {
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (shortest <= 0)
            return;
        // Raylib takes roundness from 0 to 1 of half the shorter side: radius 10 on a 100 by 40
        // rectangle gives 20 / 40 = 0.5, and radius 30 gives 1.5, clamped to 1.
        Rl.DrawRectangleRounded(Native(rect), Math.Clamp(2 * radius / shortest, 0, 1), 12, Native(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, EngineColor color) =>
        Rl.DrawRectangleLinesEx(Native(rect), thickness, Native(color));

    public void DrawTexture(Texture texture, Rect dest, Rect source, EngineColor tint, float rotationDegrees)
    {
        var gpu = Upload(texture);
        var width = texture.Width;
        var height = texture.Height;
        // Rows are stored bottom first: a negative source height flips them upright.
        var from = new Rectangle(source.X * width, source.Y * height, source.Width * width, -source.Height * height);
        // Raylib puts the origin point at the target's X and Y and rotates around it, so the
        // centre goes with a half-size origin. A 100 by 40 target at 10,20 is passed as 60,40 with
        // origin 50,20.
        var centre = dest.Center;
        var to = new Rectangle(centre.X, centre.Y, dest.Width, dest.Height);
        // The engine turns counter-clockwise; the window's y axis points down, so negate.
        Rl.DrawTexturePro(gpu.Handle, from, to, new Vector2(dest.Width / 2, dest.Height / 2), -rotationDegrees, Native(tint));
    }

    public void DrawText(string text, Vector2 position, float pixelSize, FontStyle style, EngineColor color)
    {
        var size = RaylibFonts.SizeFor(pixelSize);
        var snapped = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Rl.DrawTextEx(_fonts.Get(style, size), text, snapped, size, 0, Native(color));
    }

    public Vector2 MeasureText(string text, float pixelSize, FontStyle style)
    {
        // Uses the same rounded size and zero spacing as DrawText, so measured and drawn widths
        // agree; 15.6 is measured at 16.
        var size = RaylibFonts.SizeFor(pixelSize);
        if (text.Length == 0)
            return new Vector2(0, size);
        return Rl.MeasureTextEx(_fonts.Get(style, size), text, size, 0);
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            return;
        _clips.Pop();
        // EndScissorMode switches clipping off entirely, so an enclosing clip has to be set again
        // instead.
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Rl.EndScissorMode();
    }

    public void Dispose() => _fonts.Dispose();

    private static void ApplyClip(Rect clip)
    {
        // Rounds outwards so partly covered pixels stay visible: X 10.4 and Right 20.2 give left
        // 10 and width 21 - 10 = 11. Clips that do not overlap end up with size 0.
        var left = (int)MathF.Floor(clip.X);
        var top = (int)MathF.Floor(clip.Y);
        Rl.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(clip.Right) - left), Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - top));
    }

    private static unsafe RaylibTexture Upload(Texture texture)
    {
        if (texture.GpuResource is not RaylibTexture gpu)
        {
            var image = Rl.GenImageColor(texture.Width, texture.Height, new NativeColor(0, 0, 0, 0));
            var handle = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(handle, TextureFilter.Bilinear);
            // Clamp, so the filter never blends an edge with the opposite one.
            Rl.SetTextureWrap(handle, TextureWrap.Clamp);
            gpu = new RaylibTexture(handle);
            texture.GpuResource = gpu;
        }
        // A new RaylibTexture starts at version -1, so the blank texture made above gets its
        // pixels here; later calls upload only after the version changes.
        if (gpu.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels) Rl.UpdateTexture(gpu.Handle, pixels);
            gpu.Version = texture.Version;
        }
        return gpu;
    }

    private static Rectangle Native(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
    private static NativeColor Native(EngineColor color) => new(color.R, color.G, color.B, color.A);
}
