/*
 * Called for the node that was pressed, wherever the release lands, before any drag end or click.
 */
namespace Korva.Engine.Input;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}
