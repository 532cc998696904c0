namespace Vexa.Engine;

/// <summary>The callbacks a <see cref="Slider"/> calls with its new value.</summary>
[Serializable]
public class SliderEvent : UIEvent<float>;
