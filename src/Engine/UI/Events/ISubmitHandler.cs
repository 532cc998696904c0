namespace Vexa.Engine;

/// <summary>Receives return or space while its object is selected and the selected object did not use the keyboard itself.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
