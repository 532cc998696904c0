using Vexa.Engine;

namespace VexaLib.Framework.Widgets;

/// <summary>
/// A slider that glides to a new value instead of jumping: setting <see cref="DestValue"/> (or <see cref="Value"/>, or
/// calling <see cref="Set(float)"/>) starts a move over max(<see cref="MinDelta"/>, <see cref="MaxTime"/> × distance ÷
/// range) seconds, eased out-cubic when <see cref="Easing"/> is set and linear otherwise, advanced each frame by the game
/// time and reported to the value listeners at every step. <see cref="JumpToValue"/> skips the glide. Main thread.
/// </summary>
public sealed class ContinuousSlider : Slider
{
    [SerializeField] private float m_MaxTime = 2;
    [SerializeField] private bool m_Easing;
    [SerializeField] private bool m_JumpOnEnable;
    [SerializeField] private float m_MinDelta = 1;
    [SerializeField] private float m_DestValue;
    private float _deltaValue;
    // Summed in double: float sums of frame times fall a hair short of the duration and end the glide a frame late.
    private double _easedTime;
    private float _duration = 1;

    /// <summary>Seconds for a move across the whole range.</summary>
    public float MaxTime
    {
        get => m_MaxTime;
        set => m_MaxTime = value;
    }

    /// <summary>Out-cubic easing when set, linear when not.</summary>
    public bool Easing
    {
        get => m_Easing;
        set => m_Easing = value;
    }

    /// <summary>Jump straight to the destination when enabled.</summary>
    public bool JumpOnEnable
    {
        get => m_JumpOnEnable;
        set => m_JumpOnEnable = value;
    }

    /// <summary>The shortest move, in seconds.</summary>
    public float MinDelta
    {
        get => m_MinDelta;
        set => m_MinDelta = value;
    }

    /// <summary>
    /// Where the slider glides to, within its range; setting it starts a move from the value shown now. The destination
    /// is clamped to the range, so a glide always ends.
    /// </summary>
    public float DestValue
    {
        get => m_DestValue;
        set
        {
            var v = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            var current = base.Value;
            m_DestValue = v;
            _easedTime = 0;
            _deltaValue = v - current;
            var range = MaxValue - MinValue;
            _duration = range == 0 ? m_MinDelta : Math.Max(m_MinDelta, m_MaxTime * MathF.Abs(v - current) / MathF.Abs(range));
        }
    }

    /// <summary>The value shown (rounded half to even on a whole-number slider); setting it sets <see cref="DestValue"/>.</summary>
    public override float Value
    {
        get => base.Value;
        set => DestValue = value;
    }

    /// <summary>The same as setting <see cref="DestValue"/>.</summary>
    public void Set(float input) => DestValue = input;

    /// <summary>Shows <paramref name="jumpValue"/> at once, listeners notified; −1 jumps to the current destination.</summary>
    public void JumpToValue(float jumpValue)
    {
        if (!Approximately(jumpValue, -1)) DestValue = jumpValue;
        Set(m_DestValue, sendCallback: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_JumpOnEnable) JumpToValue(-1);
    }

    protected override void Update()
    {
        var current = base.Value;
        if (current == m_DestValue) return;
        if (Approximately(current, m_DestValue))
        {
            // A hair short, as summed frame times leave it: the glide ends on the destination itself.
            Set(m_DestValue, sendCallback: true);
            return;
        }
        _easedTime += Time.DeltaTime;
        var t = _duration > 0 ? (float)Math.Min(1, _easedTime / _duration) : 1;
        var e = m_Easing ? 1 - MathF.Pow(1 - t, 3) : t;
        var candidate = m_DestValue - (1 - e) * _deltaValue;
        Set(current < m_DestValue ? Math.Min(candidate, m_DestValue) : Math.Max(candidate, m_DestValue), sendCallback: true);
    }

    // The engine's usual tolerance: a millionth of the larger magnitude, or eight times the smallest float.
    private static bool Approximately(float a, float b) => MathF.Abs(b - a) < Math.Max(1e-6f * Math.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
