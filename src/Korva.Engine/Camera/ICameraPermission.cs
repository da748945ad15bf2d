namespace Korva.Engine.Camera;

/// <summary>The platform's permission to use the camera.</summary>
public interface ICameraPermission
{
    bool IsGranted { get; }

    /// <summary>Asks the user; the answer shows up later in <see cref="IsGranted"/>.</summary>
    void Request();
}
