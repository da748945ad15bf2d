using System.Numerics;
using System.Runtime.CompilerServices;
using Korva.Engine.Nodes;
using Korva.Engine.Tweens;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Small animations the screens share.</summary>
public static class AnimationHelper
{
    private static readonly ConditionalWeakTable<Node, Tween> Shakes = new();

    /// <summary>
    /// Shakes <paramref name="go"/> sideways to mark a value the teacher must fix or that the app changed.
    /// A shake still running is first brought to its end, so the node always comes back to its place.
    /// </summary>
    public static Tween NotValidateValueAnim(Node go)
    {
        if (Shakes.TryGetValue(go, out var running)) running.Kill(complete: true);
        var shake = Tween.Punch(() => go.AnchoredPosition, p => go.AnchoredPosition = p, new Vector2(20, 0), 0.3f, vibrato: 10, elasticity: 1)
            .SetLoops(3)
            .SetTarget(go);
        Shakes.AddOrUpdate(go, shake);
        return shake;
    }
}
