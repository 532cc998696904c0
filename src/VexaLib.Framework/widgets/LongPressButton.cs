using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// Repeats its callbacks while the pointer is held on it: once at the press, then each time more than the interval of
/// the repeats so far (<see cref="SetStrategyFunc"/>, by default <see cref="CalInterval"/>: e to the power −n seconds)
/// has passed since the last, checked once a frame in game time. Releasing the pointer stops the repeats; leaving the
/// control while holding it does not. Main thread.
/// </summary>
public sealed class LongPressButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _isPointerDown;
    private double _timeRecord;
    private int _runTime;
    private Func<int, float>? _strategyFunc;

    /// <summary>The callbacks that repeat.</summary>
    public UIEvent MethodCallBack { get; private set; } = new();

    /// <summary>Whether the pointer is held on the control.</summary>
    public bool IsPointerDown => _isPointerDown;

    /// <summary>The default wait before repeat <paramref name="n"/>: e^−n seconds (1 s, then about 0.368 s, 0.135 s, 0.050 s …).</summary>
    public static float CalInterval(int n) => MathF.Exp(-n);

    /// <summary>Makes <paramref name="callback"/> the only callback; returns this control so calls can be chained.</summary>
    public LongPressButton SetCallback(Action callback)
    {
        MethodCallBack = new UIEvent();
        MethodCallBack.AddListener(callback);
        return this;
    }

    /// <summary>Sets the function from the number of repeats so far to the wait in seconds before the next; returns this control.</summary>
    public LongPressButton SetStrategyFunc(Func<int, float> func)
    {
        _strategyFunc = func;
        return this;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _strategyFunc ??= CalInterval;
        _isPointerDown = true;
        _timeRecord = Time.GameTime;
        _runTime = 0;
        MethodCallBack.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => _isPointerDown = false;

    protected override void Update()
    {
        if (!_isPointerDown) return;
        var now = Time.GameTime;
        if (_strategyFunc!(_runTime) >= now - _timeRecord) return;
        MethodCallBack.Invoke();
        _runTime++;
        _timeRecord = now;
    }

    protected override void OnDisable() => _isPointerDown = false;
}
