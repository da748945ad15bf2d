/*
 * Called when press and release, with no drag between, resolve to this same handler.
 */
namespace Korva.Engine.Input;

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}
