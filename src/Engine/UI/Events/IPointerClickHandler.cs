namespace Vexa.Engine;

/// <summary>The pointer was pressed and released on the object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
