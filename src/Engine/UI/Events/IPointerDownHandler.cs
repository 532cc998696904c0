namespace Vexa.Engine;

/// <summary>The pointer was pressed on the object (the nearest handler from the hit object up).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
