namespace Vexa.Engine;

/// <summary>The drag of the object ended: the pointer was released.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
