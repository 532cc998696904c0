namespace Vexa.Engine;

/// <summary>
/// A component that sizes or places rectangles during the layout pass: the layout groups place their children, a
/// <see cref="ContentSizeFitter"/> sizes its own rectangle. The pass calls <see cref="ApplyLayout"/> on an enabled
/// one whose rectangle it visits when it is dirty or the rectangle changed; fitters of an object run before its
/// groups. Main thread.
/// </summary>
public interface ILayoutGroup
{
    /// <summary>Whether the next pass must apply this layout.</summary>
    bool IsLayoutDirty { get; }

    /// <summary>Marks the layout for the next pass.</summary>
    void SetDirty();

    /// <summary>Applies the layout now.</summary>
    void ApplyLayout();
}
