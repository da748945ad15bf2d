using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Camera;

/// <summary>
/// A rectangle in world units showing a texture, seen through an <see cref="OrthographicCamera"/>:
/// its node (centred in a full-window parent) is sized and turned from <see cref="Scale"/> and
/// <see cref="Rotation"/> every frame, and drawn by a raw image on the same node.
/// </summary>
public sealed class TexturedQuad : Component
{
    private RawImage? _image;

    /// <summary>The camera that sees the quad.</summary>
    public OrthographicCamera? ViewCamera { get; set; }

    /// <summary>Size in world units (x, y); z is kept for the fitting rules that read it.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public Texture? Texture
    {
        get => Image.Texture;
        set => Image.Texture = value;
    }

    private RawImage Image => _image ??= Node.GetOrAddComponent<RawImage>();

    protected override void LateUpdate()
    {
        if (ViewCamera is not { PixelsPerUnit: > 0 } camera || App is not { } app)
            return;

        var unitsToCanvas = camera.PixelsPerUnit / app.Screen.Scale;
        Node.SizeDelta = new Vector2(Scale.X, Scale.Y) * unitsToCanvas;
        Node.LocalRotation = Rotation;
    }
}
