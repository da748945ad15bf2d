using System.Numerics;

namespace Korva.Engine.Input;

/// <summary>A pointer event in reference units: where it is, where the press began, the move and wheel deltas.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, Vector2 Delta, Vector2 Wheel);
