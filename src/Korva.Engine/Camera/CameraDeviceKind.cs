namespace Korva.Engine.Camera;

/// <summary>What a camera device delivers besides a colour image.</summary>
public enum CameraDeviceKind
{
    Color,
    ColorAndDepth,
}
