namespace Vexa.Engine;

/// <summary>Receives the arrow keys while its object is selected and the selected object did not use the keyboard itself.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}
