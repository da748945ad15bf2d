using System.Numerics;

namespace Korva.Engine.Input;

/// <summary>A component that decides whether pointer input at a point may reach its node's subtree.</summary>
public interface IRaycastScope
{
    bool AcceptsRaycast(Vector2 canvasPoint);
}
