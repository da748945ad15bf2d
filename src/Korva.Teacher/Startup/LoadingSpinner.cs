using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Startup;

/// <summary>
/// A ring of dots whose bright spot runs around on real time, so it moves even while the game clock is paused.
/// </summary>
public sealed class LoadingSpinner : Component
{
    public const int DotCount = 8;
    public const float TurnsPerSecond = 1.2f;

    private readonly Image[] _dots = new Image[DotCount];
    private float _phase;

    public Color DotColor { get; set; } = Color.White;

    protected override void OnCreate()
    {
        var radius = Node.Width * 0.38f;
        var dotSize = Node.Width * 0.2f;
        for (var i = 0; i < DotCount; i++)
        {
            var angle = MathF.Tau * i / DotCount;
            var position = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * radius;
            var dot = Node.AddChild(new Node("Dot" + i).Place(new Vector2(0.5f, 0.5f), new Vector2(dotSize, dotSize), position));
            _dots[i] = dot.AddComponent(new Image { Color = DotColor, CornerRadius = dotSize / 2, RaycastTarget = false });
        }
    }

    protected override void Update()
    {
        if (App is not { } app)
            return;
        _phase = (_phase + TurnsPerSecond * DotCount * app.Time.UnscaledDeltaTime) % DotCount;
        for (var i = 0; i < DotCount; i++)
        {
            // The lead dot is opaque; the ones behind it fade out.
            var behind = (_phase - i + DotCount) % DotCount;
            _dots[i].Color = DotColor.WithAlpha(1f - behind / DotCount * 0.85f);
        }
    }
}
