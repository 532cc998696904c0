namespace Vexa.Engine;

/// <summary>The horizontal metrics and outline bounds of one glyph, in font units (y up from the baseline).</summary>
public readonly record struct GlyphMetrics(int AdvanceWidth, int LeftSideBearing, int XMin, int YMin, int XMax, int YMax)
{
    /// <summary>The glyph draws nothing (a space).</summary>
    public bool IsEmpty => XMax <= XMin || YMax <= YMin;
}
