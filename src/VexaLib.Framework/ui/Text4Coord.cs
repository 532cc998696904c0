using System.Numerics;
using Vexa.Engine;
using Vexa.I18n;

namespace VexaLib.Framework.UI;

/// <summary>
/// A text that finds map coordinates in its text (x and y of one to three digits joined by ',', '.', '，' or '、',
/// optionally in brackets; 500 or more is not a coordinate), draws each in <see cref="CoordColor"/> and in brackets, and
/// calls <see cref="CoordCallback"/> with (x, y) when a click lands on one. The marked text is rebuilt whenever the text
/// or the colour changes, the boxes of each coordinate (one per line it covers) whenever it is laid out, and before a
/// click is tested. Main thread.
/// </summary>
public class Text4Coord : Text, IPointerClickHandler
{
    [SerializeField] private Color m_CoordColor = Color.White;
    private readonly List<CoordMarkup.CoordInfo> m_CoordInfos = [];
    private string m_OutputText = "";
    private string? _markedFor;
    private Color _markedColor;

    /// <summary>The colour of the coordinates; white at start.</summary>
    public Color CoordColor
    {
        get => m_CoordColor;
        set
        {
            if (m_CoordColor == value) return;
            m_CoordColor = value;
            SetTextDirty();
        }
    }

    /// <summary>Called with the (x, y) of the coordinate a click hit.</summary>
    public Action<Vector2>? CoordCallback { get; set; }

    /// <summary>The text as drawn, with the coordinates marked up.</summary>
    public string OutputText
    {
        get
        {
            EnsureMarked();
            return m_OutputText;
        }
    }

    /// <summary>The coordinates of the drawn text: first and last vertex (four per character of <see cref="OutputText"/>), (x, y) and boxes.</summary>
    public IReadOnlyList<CoordMarkup.CoordInfo> CoordInfos
    {
        get
        {
            EnsureMarked();
            return m_CoordInfos;
        }
    }

    protected override string DisplayedText
    {
        get
        {
            EnsureMarked();
            return m_OutputText;
        }
    }

    /// <summary>The first coordinate with a box holding the click, converted to this text's space through the press's camera, calls <see cref="CoordCallback"/>.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        EnsureMarked();
        CoordMarkup.BuildBoxes(m_CoordInfos, Vertices);
        if (CoordMarkup.TryHit(m_CoordInfos, local, out var coord)) CoordCallback?.Invoke(coord);
    }

    protected override void OnTextLaidOut() => CoordMarkup.BuildBoxes(m_CoordInfos, Vertices);

    // Marked again when the text or the colour differs from what the output was built from, however the text was set.
    private void EnsureMarked()
    {
        var text = Content;
        if (ReferenceEquals(text, _markedFor) && _markedColor == m_CoordColor) return;
        _markedFor = text;
        _markedColor = m_CoordColor;
        m_OutputText = CoordMarkup.Mark(text, m_CoordColor, m_CoordInfos);
    }
}
