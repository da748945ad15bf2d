using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;

namespace Korva.Engine.Tweens;

/// <summary>Tweens of the usual node properties, each aimed at the node (it stops when the node is destroyed).</summary>
public static class NodeTweens
{
    public static Tween TweenAnchoredPosition(this Node node, Vector2 to, float duration) =>
        Tween.To(() => node.AnchoredPosition, value => node.AnchoredPosition = value, to, duration).SetTarget(node);

    public static Tween TweenAnchoredY(this Node node, float to, float duration) =>
        Tween.To(() => node.AnchoredPosition.Y, value => node.AnchoredPosition = node.AnchoredPosition with { Y = value }, to, duration).SetTarget(node);

    public static Tween TweenAnchoredX(this Node node, float to, float duration) =>
        Tween.To(() => node.AnchoredPosition.X, value => node.AnchoredPosition = node.AnchoredPosition with { X = value }, to, duration).SetTarget(node);

    public static Tween TweenScale(this Node node, Vector2 to, float duration) =>
        Tween.To(() => node.LocalScale, value => node.LocalScale = value, to, duration).SetTarget(node);

    /// <summary>Shakes the node's anchored position by up to <paramref name="punch"/> and returns it where it was.</summary>
    public static Tween PunchAnchoredPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tween.Punch(() => node.AnchoredPosition, value => node.AnchoredPosition = value, punch, duration, vibrato, elasticity).SetTarget(node);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tween.To(() => group.Alpha, value => group.Alpha = value, to, duration).SetTarget(group.Node);
}
