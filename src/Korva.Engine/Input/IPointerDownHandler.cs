/*
 * Called on the nearest active handler at or above the pressed node, after focus moves.
 */
namespace Korva.Engine.Input;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}
