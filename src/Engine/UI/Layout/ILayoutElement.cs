namespace Vexa.Engine;

/// <summary>A component that knows the size its content would like; layout groups and <see cref="LayoutUtility"/> ask it.</summary>
public interface ILayoutElement
{
    /// <summary>The width the content needs on one line (or as laid out without constraint).</summary>
    float PreferredWidth { get; }

    /// <summary>The height the content needs at its rectangle's current width.</summary>
    float PreferredHeight { get; }
}
