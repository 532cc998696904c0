using System.Numerics;

namespace Vexa.Engine;

/// <summary>A corner of a laid-out character: its position in the text's own space and its colour.</summary>
public readonly record struct UIVertex(Vector3 Position, Color Color);
