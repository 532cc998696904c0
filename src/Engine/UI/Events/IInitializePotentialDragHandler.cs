namespace Vexa.Engine;

/// <summary>The pointer was pressed on the object that would take a drag; sent before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
