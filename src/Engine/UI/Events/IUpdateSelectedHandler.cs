namespace Vexa.Engine;

/// <summary>Sent every frame to the selected object (text input reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
