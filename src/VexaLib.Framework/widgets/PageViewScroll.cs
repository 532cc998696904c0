using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Turns the horizontal scroll view beside it into pages: the content lays out its children in a row, and when a drag
/// ends the view glides (at <see cref="Smooting"/>) to the page position nearest to where it was let go, calling
/// <see cref="OnPageChanged"/> with the page's index. The page positions are read from the content by
/// <see cref="RefreshPosList"/> (also when the component starts). Nothing moves until the first drag ends. Main thread.
/// </summary>
public sealed class PageViewScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] private float smooting = 4;
    private readonly List<float> _posList = [];
    private ScrollRect? _rect;
    private int _currentPageIndex = -1;
    private float _targethorizontal;
    private bool _isDrag;
    private bool _stopMove = true;
    private float _startTime;

    /// <summary>Glide speed: the glide ends after 1 ÷ this many seconds.</summary>
    public float Smooting
    {
        get => smooting;
        set => smooting = value;
    }

    /// <summary>The normalised horizontal position of each page, from 0 to 1.</summary>
    public IReadOnlyList<float> PosList => _posList;

    /// <summary>The horizontal position when the current drag began.</summary>
    public float StartDragHorizontal { get; private set; }

    public Action<int>? OnPageChanged { get; set; }

    public Action<PointerEventData>? OnBeginDragHandler { get; set; }

    public Action<PointerEventData>? OnDragHandler { get; set; }

    public void SetOnPageChanged(Action<int>? callback) => OnPageChanged = callback;

    public void SetOnBeginDrag(Action<PointerEventData>? callback) => OnBeginDragHandler = callback;

    public void SetOnDrag(Action<PointerEventData>? callback) => OnDragHandler = callback;

    /// <summary>The current page, −1 before the first.</summary>
    public int GetPageIndex() => _currentPageIndex;

    /// <summary>
    /// Reads the pages from the scroll view's content: with w the first child's width, s the row's spacing and N the
    /// children, the positions are 0, then (w + s)·i ÷ (w·(N − 1) + s·(N − 2) − w) for i = 1 to N − 3, then 1.
    /// </summary>
    public void RefreshPosList()
    {
        _posList.Clear();
        _rect = GetComponent<ScrollRect>();
        var content = _rect?.Content;
        if (content == null || content.ChildCount == 0) return;
        var w = content.GetChild(0) is RectTransform first ? first.Rect.Width : 0;
        var s = content.GameObject.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0;
        var n = content.ChildCount;
        _posList.Add(0);
        var span = w * (n - 1) + s * (n - 2) - w;
        for (var i = 1; i <= n - 3; i++) _posList.Add((w + s) * i / span);
        _posList.Add(1);
    }

    /// <summary>Makes <paramref name="index"/> the page (the callback runs) and returns its position; 0, changing nothing, for an index outside the pages. It does not glide.</summary>
    public float ScrollTo(int index)
    {
        if (index < 0 || index >= _posList.Count) return 0;
        SetPageIndex(index);
        return _posList[index];
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isDrag = true;
        StartDragHorizontal = _rect?.HorizontalNormalizedPosition ?? 0;
        OnBeginDragHandler?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData) => OnDragHandler?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        _isDrag = false;
        if (_rect == null || _posList.Count == 0) return;
        var position = Math.Clamp(_rect.HorizontalNormalizedPosition, 0, 1);
        var index = 0;
        for (var i = 1; i < _posList.Count; i++)
        {
            // Strictly nearer: on a tie the lower index stays.
            if (MathF.Abs(_posList[i] - position) < MathF.Abs(_posList[index] - position)) index = i;
        }
        SetPageIndex(index);
        _targethorizontal = _posList[index];
        _startTime = 0;
        _stopMove = false;
    }

    protected override void Start() => RefreshPosList();

    protected override void Update()
    {
        if (_isDrag || _stopMove || _rect == null) return;
        _startTime += Time.DeltaTime;
        var k = _startTime * smooting;
        _rect.HorizontalNormalizedPosition = float.Lerp(_rect.HorizontalNormalizedPosition, _targethorizontal, Math.Clamp(k, 0, 1));
        if (k >= 1) _stopMove = true;
    }

    private void SetPageIndex(int index)
    {
        _currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }
}
