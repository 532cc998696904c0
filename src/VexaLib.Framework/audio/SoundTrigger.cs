using Vexa.Engine;

namespace VexaLib.Framework.Audio;

/// <summary>
/// Plays an interface sound when the button on the same object is clicked: the clip named <c>_soundType</c> on
/// <see cref="AudioType.AS_Operation"/>. It listens while it is enabled. Main thread.
/// </summary>
public sealed class SoundTrigger : Behaviour
{
    [SerializeField] private string _soundType = "9";
    public float m_volume = 1;
    public float m_pitch = 1;
    private Button? _button;
    private Action? _play;

    /// <summary>Plays the sound through the live <see cref="AudioManager"/>, when there is one.</summary>
    public void Play() => AudioManager.Instace?.PlaySound(AudioType.AS_Operation, _soundType, m_volume, 0, 0, m_pitch, true);

    protected override void OnEnable()
    {
        _button = GetComponent<Button>();
        _play ??= Play;
        _button?.OnClick.AddListener(_play);
    }

    protected override void OnDisable()
    {
        if (_button != null && _play != null) _button.OnClick.RemoveListener(_play);
        _button = null;
    }
}
