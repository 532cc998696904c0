using System.Numerics;

namespace Vexa.Engine;

/// <summary>The callbacks a <see cref="ScrollRect"/> calls with its new normalised position.</summary>
[Serializable]
public class ScrollRectEvent : UIEvent<Vector2>;
