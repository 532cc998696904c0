using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>Takes clicks for a <see cref="HyperText"/> that holds links; added only to such texts. Main thread.</summary>
internal sealed class HyperTextClickTarget : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => GetComponent<HyperText>()?.OnClick(eventData);
}
