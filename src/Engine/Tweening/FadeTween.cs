namespace Vexa.Engine;

/// <summary>Animates the alpha of a coloured target, leaving its red, green and blue as they are at each step.</summary>
internal sealed class FadeTween(IColored target, float alpha, float duration)
    : Tween(target, duration, Tweens.DefaultEase)
{
    private float _from;
    private float _to;

    internal override bool IsTargetAlive => target is not Object o || o.IsAlive;

    internal override bool Involves(object other) => ReferenceEquals(target, other);

    private protected override void Begin()
    {
        _from = target.Color.A;
        _to = IsRelative ? _from + alpha : alpha;
    }

    private protected override void Evaluate(double elapsed) => Write(_from + ((_to - _from) * Eased(elapsed)));

    private protected override void EvaluateEnd() => Write(_to);

    private void Write(float value) => target.Color = target.Color.WithAlpha(value);
}
