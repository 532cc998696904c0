using Vexa.Engine;

namespace VexaLib.Framework.Schedule;

/// <summary>Hides its object's first child when it starts and shows it again once <see cref="delayTime"/> seconds of game time have passed.</summary>
public sealed class Delay : Behaviour
{
    /// <summary>Seconds before the child shows; set by the scene.</summary>
    public float delayTime = 1f;

    /// <summary>True once the child has been shown (or when there is no child).</summary>
    public bool finish;

    private float _time;
    private GameObject? _obj;

    protected override void Start()
    {
        if (Transform.ChildCount == 0)
        {
            finish = true;
            return;
        }
        _obj = Transform.GetChild(0).GameObject;
        _obj.SetActive(false);
    }

    protected override void Update()
    {
        if (finish) return;
        if (_time >= delayTime)
        {
            _obj?.SetActive(true);
            finish = true;
        }
        _time += Time.DeltaTime;
    }
}
