namespace Korva.Engine.Camera;

/// <summary>A desktop app may always use the cameras the user can open.</summary>
public sealed class DesktopCameraPermission : ICameraPermission
{
    public bool IsGranted => true;

    public void Request()
    {
    }
}
