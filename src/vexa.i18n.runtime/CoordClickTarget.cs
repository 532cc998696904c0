using Vexa.Engine;

namespace Vexa.I18n;

/// <summary>
/// Takes clicks for a <see cref="VXText"/> that shows coordinates. A separate component, added only to such
/// texts, so that other texts do not catch the clicks meant for the button or list item they label. Main thread.
/// </summary>
internal sealed class CoordClickTarget : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => GetComponent<VXText>()?.OnCoordClick(eventData);
}
