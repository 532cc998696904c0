using System.Numerics;
using Vexa.Engine;

namespace VexaLib.Framework.UI;

/// <summary>
/// One floating message: its <see cref="Root"/> (the template's first child) pops up, waits 0.6 s, floats up by
/// <see cref="Distance"/> over <see cref="Time"/> seconds while its text fades out, and then calls its destroy
/// callback (the pool's release for the hints of <see cref="MessageManager"/>). A start asked for with a delay is
/// moved off screen until then. Setters return the hint so that calls chain. Main thread.
/// </summary>
public sealed class Hint : Behaviour
{
    public const float DefaultTime = 2;
    public const float DefaultDistance = 300;
    public const int DefaultFontSize = 26;

    /// <summary>The pause between the pop and the float, in seconds.</summary>
    public const float WaitTime = 0.6f;

    private static readonly Color s_defaultColor = new(0, 1, 0, 1);

    /// <summary>The message text, set in the template.</summary>
    public Text? Text;

    /// <summary>Seconds the float and fade take.</summary>
    public float Time = DefaultTime;

    /// <summary>How far the text floats up.</summary>
    public float Distance = DefaultDistance;

    private Action<Hint>? _onDestroy;
    private Action? _onShow;
    private Vector3 _initPosition;
    private bool _toShow;
    private float _delay;

    /// <summary>The part that moves and scales: the template's first child.</summary>
    public Transform? Root { get; set; }

    /// <summary>Whether a start is pending.</summary>
    public bool IsWaiting => _toShow;

    public Hint SetPosition(Vector3 pos)
    {
        if (Root != null) Root.Position = pos;
        return this;
    }

    public Hint SetColor(Color color)
    {
        if (Text != null) Text.Color = color;
        return this;
    }

    public Hint SetFontSize(int fontSize)
    {
        if (Text != null) Text.FontSize = fontSize;
        return this;
    }

    public Hint SetDistance(float dis)
    {
        Distance = dis;
        return this;
    }

    public Hint SetTime(float time)
    {
        Time = time;
        return this;
    }

    /// <summary>Starts the message after <paramref name="delay"/> seconds (at the end of the next frame for 0); until then a delayed one is off screen.</summary>
    public void Show(float delay)
    {
        _toShow = true;
        _delay = delay;
        if (delay > 0 && Root != null) Root.Position = -_initPosition;
    }

    /// <summary>Back to the defaults: the placeholder text, green, size 26, the first place, 2 s and 300 times the camera's viewport height.</summary>
    public void Reset(Camera? uiCamera)
    {
        StopAnimations();
        _toShow = false;
        if (Text != null)
        {
            Text.Content = "Error: defaultMsg";
            Text.Color = s_defaultColor;
            Text.FontSize = DefaultFontSize;
        }
        if (Root != null)
        {
            Root.Position = _initPosition;
            Root.LocalScale = Vector3.One;
        }
        Time = DefaultTime;
        Distance = DefaultDistance * (uiCamera?.Rect.Height ?? 1);
    }

    /// <summary>Called with this hint when its animation has finished.</summary>
    public void SetDestroyCallback(Action<Hint>? callback) => _onDestroy = callback;

    /// <summary>Called when the message starts.</summary>
    public void SetOnShowCallback(Action? callback) => _onShow = callback;

    protected override void Awake()
    {
        Root ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        // A new copy's canvas is placed on the screen late in the frame; the start position is read where it will show.
        Canvas.ForceUpdateCanvases();
        _initPosition = Root?.Position ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (!_toShow) return;
        if (_delay > 0)
        {
            _delay -= Vexa.Engine.Time.DeltaTime;
            return;
        }
        _toShow = false;
        Begin();
    }

    protected override void OnDestroy() => StopAnimations();

    private void Begin()
    {
        var root = Root;
        if (root == null) return;
        root.Position = _initPosition;
        _onShow?.Invoke();
        root.LocalScale = new Vector3(1.5f, 0, 1);
        Tweens.Scale(root, new Vector3(-0.5f, 1, 0), WaitTime * 0.3f).SetRelative();
        var text = Text;
        var time = Time;
        Tweens.Sequence()
            .AppendInterval(WaitTime)
            .Append(Tweens.LocalMove(root, new Vector3(0, Distance, 0), time).SetRelative()
                .OnStart(() =>
                {
                    if (text != null) Tweens.Fade(text, 0, time).SetEase(Ease.InCubic);
                }))
            .OnComplete(() => _onDestroy?.Invoke(this));
    }

    private void StopAnimations()
    {
        if (Root != null) Tweens.Kill(Root);
        if (Text != null) Tweens.Kill(Text);
    }
}
