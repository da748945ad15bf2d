using System.Numerics;

namespace Korva.Engine.Input;

/// <summary>A drag handler that takes only drags in some directions; others go to the handler above it.</summary>
public interface IDragFilter
{
    /// <summary>Whether a drag that has moved by <paramref name="movement"/> (reference units, y down) is this handler's.</summary>
    bool WantsDrag(Vector2 movement);
}
