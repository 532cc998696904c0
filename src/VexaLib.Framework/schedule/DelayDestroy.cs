using System.Collections;
using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>Destroys its object <c>_delay</c> seconds of game time after it starts, then calls the callback given to <see cref="SetDelay"/>.</summary>
public sealed class DelayDestroy : Behaviour
{
    [SerializeField]
    private float _delay;

    private Action? _onDestroy;

    /// <summary>Sets the delay and the callback and returns this component, to chain onto adding it.</summary>
    public DelayDestroy SetDelay(float delay, Action? onDestroy)
    {
        _delay = delay;
        _onDestroy = onDestroy;
        return this;
    }

    protected override void Start() => StartCoroutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(_delay);
        Destroy(GameObject);
        _onDestroy?.Invoke();
    }
}
