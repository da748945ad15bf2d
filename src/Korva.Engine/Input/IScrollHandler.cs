/*
 * Called on the nearest active handler at or above the node under the pointer.
 */
namespace Korva.Engine.Input;

public interface IScrollHandler
{
    void OnScroll(PointerEvent pointer);
}
