namespace Korva.Engine.Input;

/// <summary>Receives a drag that began on its node or below (after the pointer moved past the drag threshold).</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
    void OnDrag(PointerEvent pointer);
    void OnEndDrag(PointerEvent pointer);
}
