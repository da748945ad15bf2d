using Korva.Engine.Camera;

namespace Korva.Teacher.Tests.Camera;

/// <summary>A camera permission the test controls; optionally granted when asked for.</summary>
internal sealed class TestPermission(bool granted, bool grantOnRequest = false) : ICameraPermission
{
    public bool IsGranted { get; set; } = granted;

    public int Requests { get; private set; }

    public void Request()
    {
        Requests++;
        if (grantOnRequest)
        {
            IsGranted = true;
        }
    }
}
