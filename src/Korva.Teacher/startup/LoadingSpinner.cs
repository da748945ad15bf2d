using Korva.Engine.Nodes;

namespace Korva.Teacher.Startup;

/// <summary>Turns the loading indicator's mark on real time, so it moves even while the game clock is paused.</summary>
public sealed class LoadingSpinner : Component
{
    public const float DegreesPerSecond = 270;

    protected override void Update()
    {
        if (App is { } app)
            Node.LocalRotation = (Node.LocalRotation + DegreesPerSecond * app.Time.UnscaledDeltaTime) % 360;
    }
}
