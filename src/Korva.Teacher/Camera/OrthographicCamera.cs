using Korva.Engine.Nodes;

namespace Korva.Teacher.Camera;

/// <summary>
/// A view camera looking straight at the quads of a screen: <see cref="OrthographicSize"/> world
/// units fill half the window's height, centred on the world's origin.
/// </summary>
public sealed class OrthographicCamera : Component
{
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 && App is { } app ? app.Screen.Height / (2 * OrthographicSize) : 0;
}
